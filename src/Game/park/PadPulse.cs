using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>Makes a booth's pad breathe light, so it reads as the place to step onto from across the park.</summary>
public sealed class PadPulse : Component
{
    public float Period = 1.6f;
    MeshRenderer? glow;
    Color baseColor;

    protected override void Start()
    {
        glow = Transform.Find("Glow")?.GameObject.GetComponent<MeshRenderer>();
        if (glow != null) baseColor = glow.Color;
    }

    protected override void Update()
    {
        if (glow == null) return;
        // Frame time, not the wall clock: it breathes on while paused, and a scripted run's frame N shows one phase.
        var k = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * MathF.Tau / Period);
        glow.Color = Color.Lerp(baseColor, Color.White, 0.45f * k).WithAlpha(baseColor.A);
    }
}
