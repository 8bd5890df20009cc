using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The level controller of the game-play scene. Only the two entry points the game manager
/// forwards to live here so far; the level set-up, timer and outcome fill in the rest.
/// </summary>
public class Wendra_GameController : Component
{
    /// <summary>Checks whether the running level is won or lost; <paramref name="reasonIndex"/> picks the failure reason.</summary>
    public virtual void CheckLevelStatus(int reasonIndex) { }

    /// <summary>Kept for the game manager's forwarding; it has no effect.</summary>
    public virtual void SwitchPlayer(int index, bool active) { }
}
