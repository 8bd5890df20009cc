/*
 * Checks that a key tapped between two frames is not lost: a probe component records GetKeyDown,
 * GetKeyUp and GetKey in each Update, and the test compares the recorded frames in order.
 */
using Funfair.Engine;

namespace Funfair.Engine.Tests.Core;

public sealed class InputTapTests
{
    [Fact]
    public void ATapBetweenFramesIsPressedAndReleasedInOneFrameThenGone()
    {
        using var host = new HeadlessHost();
        var seen = new List<(bool Down, bool Up, bool Held)>();
        var probe = new GameObject("Probe").AddComponent<Probe>();
        probe.Seen = seen;

        host.TapBetweenFrames(Key.Escape);
        host.Step();
        // Held before the tap: the tap is a release and a press again, and it stays held.
        host.KeyDown(Key.Escape);
        host.Step();
        host.TapBetweenFrames(Key.Escape);

        // Two Steps give four entries because TapBetweenFrames runs a frame of its own.
        Assert.Equal([(true, true, false), (false, false, false), (true, false, true), (true, false, true)], seen);
    }

    sealed class Probe : Component
    {
        public List<(bool, bool, bool)> Seen = [];
        protected internal override void Update() => Seen.Add((Input.GetKeyDown(Key.Escape), Input.GetKeyUp(Key.Escape), Input.GetKey(Key.Escape)));
    }
}
