namespace Funfair.Desktop.Tests;

/// <summary>
/// The trim after a scene settles stops the frame for a full collection: it must come once per
/// scene, when the scene has run its settling frames, and never frame after frame.
/// </summary>
public sealed class MemoryTrimTests
{
    [Fact]
    public void Trims_once_per_scene_after_it_has_settled()
    {
        var trims = new List<int>();
        int frame = 0;
        var memory = new MemoryTrim(() => trims.Add(frame));
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++) { frame++; memory.FrameDone(); }
        }

        Run(50);
        Assert.Empty(trims);

        memory.SceneStarted();
        Run(MemoryTrim.SettleFrames - 1);
        Assert.Empty(trims);
        Run(1);
        Assert.Equal([50 + MemoryTrim.SettleFrames], trims);
        Run(3 * MemoryTrim.SettleFrames);
        Assert.Single(trims);

        // A scene that starts while the last one settles starts the wait again.
        trims.Clear();
        memory.SceneStarted();
        Run(100);
        memory.SceneStarted();
        var second = frame;
        Run(2 * MemoryTrim.SettleFrames);
        Assert.Equal([second + MemoryTrim.SettleFrames], trims);
    }
}
