using System.Numerics;

namespace Funfair.Engine;

/// <summary>
/// Runs the world without a window: fixed frame steps on a virtual clock (so "three seconds of
/// real time" take microseconds), injected keyboard and pointer input, and helpers that step until
/// a condition holds. Tests and benchmarks drive the game through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly Input.FrameInput input = new();
    bool pointerDown;

    readonly string? ownedDataDirectory;

    /// <param name="dataDirectory">The data folder; by default a fresh temporary one, removed on dispose.</param>
    public HeadlessHost(float frameSeconds = 1f / 60f, int width = 1280, int height = 720, string? dataDirectory = null)
    {
        FrameSeconds = frameSeconds;
        Clock = new VirtualClock();
        if (dataDirectory == null)
        {
            dataDirectory = ownedDataDirectory = Path.Combine(Path.GetTempPath(), "funfair-headless-" + Guid.NewGuid().ToString("N"));
        }
        // A platform of its own: preferences, packaged records (which the game edits in memory), quit
        // and pause start from nothing, as in a fresh process.
        World = new World(Clock, new HostPlatform(new ApplicationOptions { DataDirectory = dataDirectory, IsHeadless = true }));
        World.Current = World;
        Screen.SetSize(width, height);
        Current = this;
    }

    public string DataDirectory => Application.PersistentDataPath;

    public static HeadlessHost? Current { get; private set; }
    public VirtualClock Clock { get; }
    /// <summary>The world this host made and runs; current while the host is.</summary>
    public World World { get; }
    public float FrameSeconds { get; set; }

    /// <summary>
    /// While a web request is in flight the host waits up to this long (real time) for its answer
    /// before each frame, so virtual time does not race past a loopback server.
    /// </summary>
    public TimeSpan NetworkWait { get; set; } = TimeSpan.FromMilliseconds(100);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) StepOne();
    }

    /// <summary>Steps frames until this much virtual real time has passed.</summary>
    public void StepSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / FrameSeconds - 1e-4f);
        Step(Math.Max(1, frames));
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepOne();
        }
        return condition();
    }

    void StepOne()
    {
        if (WebRequest.InFlight > 0 || BackgroundWork.InFlight > 0) MainThread.WaitForWork(NetworkWait);
        Clock.Advance(FrameSeconds);
        Frame.Run(FrameSeconds, input);
        input.MouseDelta = Vector2.Zero;
        input.Scroll = 0;
    }

    public void LoadScene(string name, int frames = 1)
    {
        SceneManager.LoadScene(name);
        Step(frames);
    }

    // Keyboard
    public void KeyDown(Key key) => input.SetKey(key, true);
    public void KeyUp(Key key) => input.SetKey(key, false);

    /// <summary>Presses for one frame, releases on the next.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>A press and release that both land between two frames, as a quick tap on a slow frame does; steps one frame.</summary>
    public void TapBetweenFrames(Key key)
    {
        input.Tap(key);
        Step();
    }

    public void HoldKey(Key key, float seconds)
    {
        KeyDown(key);
        StepSeconds(seconds);
        KeyUp(key);
        Step();
    }

    // Gamepad
    public void GamepadButtonDown(GamepadButton button)
    {
        input.GamepadConnected = true;
        input.SetGamepadButton(button, true);
    }

    public void GamepadButtonUp(GamepadButton button) => input.SetGamepadButton(button, false);

    /// <summary>Presses a pad button for one frame, releases it on the next.</summary>
    public void TapGamepadButton(GamepadButton button)
    {
        GamepadButtonDown(button);
        Step();
        GamepadButtonUp(button);
        Step();
    }

    /// <summary>Holds the sticks where given until changed (X right, Y forward or up).</summary>
    public void SetSticks(Vector2 left, Vector2 right = default)
    {
        input.GamepadConnected = true;
        input.LeftStick = left;
        input.RightStick = right;
    }

    // Pointer (window pixels, origin top left)
    public void MoveMouse(Vector2 to)
    {
        input.MouseDelta += to - input.MousePosition;
        input.MousePosition = to;
    }

    /// <summary>Relative movement, as a captured cursor reports it.</summary>
    public void MoveMouseBy(Vector2 delta) => input.MouseDelta += delta;

    public void PointerDown(Vector2 at)
    {
        MoveMouse(at);
        input.SetButton(MouseButton.Left, true);
        pointerDown = true;
        Step();
    }

    public void Drag(Vector2 to)
    {
        MoveMouse(to);
        Step();
    }

    public void PointerUp()
    {
        input.SetButton(MouseButton.Left, false);
        pointerDown = false;
        Step();
    }

    public bool IsPointerDown => pointerDown;

    public void Click(Vector2 at)
    {
        PointerDown(at);
        PointerUp();
    }

    /// <summary>Clicks the centre of a UI element found by name path ("Canvas/Menu/Play"); false if it is not on screen.</summary>
    public bool Click(string namePath)
    {
        var go = GameObject.Find(namePath);
        if (go == null) return false;
        var centre = UiRouter.ScreenCenterOf(go);
        if (centre == null) return false;
        Click(centre.Value);
        return true;
    }

    public void Dispose()
    {
        if (Current == this) Current = null;
        if (ownedDataDirectory == null) return;
        try { if (Directory.Exists(ownedDataDirectory)) Directory.Delete(ownedDataDirectory, recursive: true); }
        catch (IOException) { } // a file still open elsewhere: the temp folder is cleaned by the system
        catch (UnauthorizedAccessException) { }
    }
}
