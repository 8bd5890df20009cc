using System.Numerics;
using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>
/// Bursts of carnival confetti in the 3-D view: a win, a prize. Each burst is a short-lived object
/// with a few emitters in the park's colours that removes itself when the last piece has fallen.
/// </summary>
public static class Confetti
{
    static readonly (Color A, Color B)[] Mixes =
        [(Palette.CarnivalRed, Palette.Sunflower), (Palette.Sky, Palette.Mint), (Palette.Bubblegum, Palette.Grape)];

    /// <summary>Throws about <paramref name="pieces"/> pieces up from <paramref name="at"/>; returns the burst's object.</summary>
    public static GameObject Burst(Vector3 at, int pieces = 90)
    {
        var burst = new GameObject("Confetti");
        burst.Transform.Position = at;
        foreach (var (a, b) in Mixes)
        {
            var part = new GameObject("Pieces", burst.Transform);
            var emitter = part.AddComponent<ParticleEmitter>();
            emitter.Color = a;
            emitter.ColorB = b;
            emitter.Speed = 5.5f;
            emitter.Spread = 40f;
            emitter.Gravity = 4f;
            emitter.Lifetime = 2.4f;
            emitter.Size = 0.06f;
            emitter.Capacity = Math.Max(8, pieces / Mixes.Length + 8);
            emitter.Burst(Math.Max(1, pieces / Mixes.Length), Vector3.UnitY);
        }
        AfterSeconds.Destroy(burst, 2.6f, realTime: true);
        return burst;
    }

    /// <summary>A burst a little in front of the camera, where the player sees it whatever the view.</summary>
    public static GameObject? InView(int pieces = 90)
    {
        var camera = Camera.Main;
        if (camera == null) return null;
        var t = camera.Transform;
        return Burst(t.Position + t.Forward * 3f - t.Up * 1.2f, pieces);
    }
}

/// <summary>Throws confetti into the view whenever its object (a win panel) is shown.</summary>
public sealed class ConfettiOnShow : Component
{
    bool hiddenOnce;

    // Not while the scene is being built: the panel is made shown and then hidden, and only a showing
    // after that is a win.
    protected override void OnDisable() => hiddenOnce = true;

    protected override void OnEnable()
    {
        if (hiddenOnce) Confetti.InView();
    }
}
