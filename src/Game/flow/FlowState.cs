using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>The game manager of this world: a new world starts the play state from nothing.</summary>
internal sealed class FlowState
{
    internal static FlowState Current => World.Current.State<FlowState>();

    internal GameManager? GameManager;
}
