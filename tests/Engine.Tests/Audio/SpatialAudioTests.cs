using System.Numerics;

namespace Funfair.Engine.Tests.Audio;

/// <summary>Sources heard from their place: quieter with distance, silent past the far distance, panned to the ear they are on.</summary>
public sealed class SpatialAudioTests : IDisposable
{
    readonly HeadlessHost host = new(frameSeconds: 0.02f);

    public void Dispose() => host.Dispose();

    static (double Left, double Right) Levels(float[] stereo)
    {
        double l = 0, r = 0;
        for (int i = 0; i + 1 < stereo.Length; i += 2) { l += stereo[i] * stereo[i]; r += stereo[i + 1] * stereo[i + 1]; }
        var n = Math.Max(1, stereo.Length / 2);
        return (Math.Sqrt(l / n), Math.Sqrt(r / n));
    }

    [Theory]
    // x, z of the source (the ear at the origin looks along -Z, its right is +X), blend, expected left and right levels.
    [InlineData(0f, -2f, 1f, 0.5, 0.5)]      // in front, inside the full-level distance
    // Ten times as far: a tenth, eased by the approach to the far distance (0.68 at 20 of 50 m).
    [InlineData(0f, -20f, 1f, 0.034, 0.034)]
    [InlineData(0f, -60f, 1f, 0.0, 0.0)]     // past the far distance
    [InlineData(20f, 0f, 1f, 0.0, 0.048)]    // on the right: the right ear only, √2 louder there
    [InlineData(-20f, 0f, 1f, 0.048, 0.0)]
    [InlineData(20f, 0f, 0f, 0.5, 0.5)]      // not spatial: flat wherever it is
    public void LevelFallsWithDistanceAndFollowsTheEar(float x, float z, float blend, double left, double right)
    {
        var eye = new GameObject("Eye");
        eye.AddComponent<Camera>();
        var samples = new float[48000];
        Array.Fill(samples, 0.5f);
        var source = new GameObject("Ride").AddComponent<AudioSource>();
        source.Transform.Position = new Vector3(x, 0, z);
        source.Clip = AudioClip.Create("hum", samples, 1, 48000);
        source.Loop = true;
        source.SpatialBlend = blend;
        source.MinDistance = 2f;
        source.MaxDistance = 50f;
        source.Play();
        host.Step();

        var (l, r) = Levels(AudioEngine.Render(0.1f));
        Assert.Equal(left, l, 0.006);
        Assert.Equal(right, r, 0.006);
    }
}
