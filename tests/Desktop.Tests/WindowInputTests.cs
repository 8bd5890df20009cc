using System.Numerics;
using Funfair.Desktop.Input;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using Raylib_cs;
using EngineInput = Funfair.Engine.Input;

namespace Funfair.Desktop.Tests;

/// <summary>The window's input as the game sees it, with the window replaced by a script.</summary>
// In the display's collection: its tests build headless worlds too, and the engine has one current world.
[Collection(DisplayCollection.Name)]
public sealed class WindowInputTests : IDisposable
{
    sealed class ScriptedWindow : IWindowInputSource
    {
        public readonly HashSet<KeyboardKey> Down = [];
        public readonly Queue<KeyboardKey> Pressed = new();
        public Vector2 Delta;
        public int W = 1280, H = 720;
        public bool ResizedFlag;
        public bool? Captured;

        public bool IsKeyDown(KeyboardKey key) => Down.Contains(key);
        public KeyboardKey NextPressedKey() => Pressed.Count > 0 ? Pressed.Dequeue() : KeyboardKey.Null;
        public bool IsMouseButtonDown(Raylib_cs.MouseButton button) => false;
        public Vector2 MousePosition => new(100, 100);
        public Vector2 MouseDelta => Delta;
        public float Wheel => 0;
        public int Width => W;
        public int Height => H;
        public bool Resized => ResizedFlag;
        public void CaptureCursor(bool captured) => Captured = captured;
    }

    /// <summary>Writes down what the game's Update sees of one key.</summary>
    sealed class KeyWatcher : Component
    {
        public Key Key;
        public int Downs, Ups, HeldFrames;

        protected override void Update()
        {
            if (EngineInput.GetKeyDown(Key)) Downs++;
            if (EngineInput.GetKeyUp(Key)) Ups++;
            if (EngineInput.GetKey(Key)) HeldFrames++;
        }
    }

    readonly HeadlessHost host = new();
    readonly ScriptedWindow window = new();
    readonly WindowInput input;

    public WindowInputTests() => input = new WindowInput(window);

    void Frame() => Funfair.Engine.Frame.Run(1f / 60f, input.Poll());

    [Theory]
    // A tap too quick for any frame to see the key down: only the window's queue has it.
    [InlineData(false, 1, 1, 0)]
    // A press still held when the frame runs: one press, no release yet.
    [InlineData(true, 1, 0, 1)]
    public void APressBetweenFramesIsSeenOnce(bool stillDown, int downs, int ups, int held)
    {
        var watcher = new GameObject("Watcher").AddComponent<KeyWatcher>();
        watcher.Key = Key.E;
        Frame();

        window.Pressed.Enqueue(KeyboardKey.E);
        if (stillDown) window.Down.Add(KeyboardKey.E);
        Frame();

        Assert.Equal((downs, ups, held), (watcher.Downs, watcher.Ups, watcher.HeldFrames));
        // The queue is read once: the next frame sees no second press.
        Frame();
        Assert.Equal(downs, watcher.Downs);
    }

    [Fact]
    public void KeysTheGameDoesNotKnowAreIgnoredAndTheQueueEnds()
    {
        window.Pressed.Enqueue(KeyboardKey.Kp7);
        window.Pressed.Enqueue(KeyboardKey.H);
        Frame();
        Assert.True(EngineInput.GetKeyDown(Key.H));
        Assert.Empty(window.Pressed);
    }

    [Fact]
    public void AResizeWhileTheMouseIsCapturedDoesNotTurnTheCamera()
    {
        var walker = FirstPersonRig.Create("Player", Vector3.Zero, 30f, Funfair.Engine.Color.White);
        new GameObject("Floor").AddComponent(new BoxCollider { Size = new(50, 1, 50), Center = new(0, -0.5f, 0) });
        for (int i = 0; i < 3; i++) Frame();
        Assert.True(EngineInput.CursorLocked);
        Assert.True(window.Captured);
        var (yaw, pitch) = (walker.Yaw, walker.Pitch);

        // The window grows; the captured cursor is put back in the new middle, which reads as a big move.
        window.W = 1600; window.H = 900; window.ResizedFlag = true;
        window.Delta = new Vector2(160, 90);
        Frame();
        window.ResizedFlag = false;
        Frame();
        Assert.Equal((yaw, pitch), (walker.Yaw, walker.Pitch));
        Assert.Equal(new Vector2(800, 450), EngineInput.MousePosition);

        // After it settles the mouse looks again.
        window.Delta = new Vector2(20, 0);
        Frame();
        Assert.NotEqual(yaw, walker.Yaw);
    }

    public void Dispose() => host.Dispose();
}
