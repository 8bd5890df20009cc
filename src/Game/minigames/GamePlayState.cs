using Funfair.Engine;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

/// <summary>The game-play scene's own process-wide part: the scene's mini-game component.</summary>
internal sealed class GamePlayState
{
    internal static GamePlayState Current => World.Current.State<GamePlayState>();

    internal GameM? Game;
    internal RoundFeel? Feel;
}
