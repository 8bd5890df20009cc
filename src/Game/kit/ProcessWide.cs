using Funfair.Engine;

namespace NorvaneInteractive.Shared;

/// <summary>The guard of the kit's process-wide components: the first copy is the instance, a second one goes at once.</summary>
public static class ProcessWide
{
    /// <summary>
    /// When a live <paramref name="current"/> other than <paramref name="self"/> exists, destroys
    /// <paramref name="self"/>'s object at once and answers false; otherwise makes <paramref name="self"/>
    /// the instance through <paramref name="claim"/>, keeps its object across scene changes, and answers true.
    /// </summary>
    public static bool Claim<T>(T self, T? current, Action<T> claim) where T : Component
    {
        if (current != null && !current.IsDestroyed && current != self)
        {
            self.GameObject.DestroyImmediate();
            return false;
        }
        claim(self);
        Component.DontDestroyOnLoad(self.GameObject);
        return true;
    }
}
