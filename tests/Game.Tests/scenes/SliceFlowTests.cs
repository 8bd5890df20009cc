using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.Content;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.SceneBuilders;

/// <summary>The slice end to end in the headless host: splash, menu, and walking the park.</summary>
public sealed class SliceFlowTests : IDisposable
{
    readonly HeadlessHost host = new();

    public SliceFlowTests() => GameScenes.RegisterAll();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game clock must not hold the splash
    public void Splash_moves_to_the_menu_after_three_real_seconds(float timeScale)
    {
        host.LoadScene(GameScenes.SplashScreen);
        Time.TimeScale = timeScale;

        host.StepSeconds(2.8f);
        Assert.Equal(GameScenes.SplashScreen, SceneManager.ActiveScene.Name);
        // The first start has written the save file by now.
        Assert.True(File.Exists(Path.Combine(host.DataDirectory, "SavedGame.json")));

        // After the wait the screen fades out, then the menu comes.
        host.StepSeconds(0.3f);
        Assert.Equal(GameScenes.SplashScreen, SceneManager.ActiveScene.Name);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, 60));
        Assert.NotNull(GameObject.Find("Canvas/Menu/Play"));
    }

    [Theory]
    [InlineData("Canvas/Menu/Play", null, GameScenes.LevelSelection, false)]
    [InlineData("Canvas/Menu/Exit", "Canvas/ExitPanel/Window/Exit", GameScenes.MainMenu, true)]
    [InlineData("Canvas/Menu/Exit", "Canvas/ExitPanel/Window/Stay", GameScenes.MainMenu, false)]
    public void Menu_buttons_play_or_quit(string button, string? confirm, string expectedScene, bool quits)
    {
        host.LoadScene(GameScenes.MainMenu);

        Assert.True(host.Click(button), $"{button} is not on screen");
        if (confirm != null) Assert.True(host.Click(confirm), $"{confirm} is not on screen");
        host.StepSeconds(1f); // the fade out and in

        Assert.Equal(expectedScene, SceneManager.ActiveScene.Name);
        Assert.Equal(quits, Application.QuitRequested);
    }

    [Fact]
    public void Settings_panel_is_modal_until_it_is_closed()
    {
        host.LoadScene(GameScenes.MainMenu);
        Assert.True(host.Click("Canvas/Menu/Settings"));
        Assert.NotNull(GameObject.Find("Canvas/SettingsPanel/Window/Music/Slider"));

        // The shade behind the panel takes the click meant for Exit.
        Assert.True(host.Click("Canvas/Menu/Exit"));
        Assert.False(Application.QuitRequested);

        Assert.True(host.Click("Canvas/SettingsPanel/Window/Discard"));
        Assert.Null(GameObject.Find("Canvas/SettingsPanel"));
        Assert.True(host.Click("Canvas/Menu/Exit"));
        Assert.True(host.Click("Canvas/ExitPanel/Window/Exit"));
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void The_park_plays_its_own_tune_and_its_Menu_button_fades_back_to_the_menu_tune()
    {
        EnterPark();
        host.StepSeconds(1.5f); // the cross-fade from silence
        var music = NorvaneInteractive.Wendra.Wendra_SFXController.Instance!.BGAudioSource!;
        Assert.Same(KitAudioClips.GamePlayMusic, music.Clip);
        Assert.True(music.IsPlaying);

        host.TapKey(Key.Escape); // frees the pointer
        Assert.True(host.Click("Hud/Menu"));
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, 600)); // through the loading screen
        host.Step(2);
        Assert.Same(KitAudioClips.MenusMusic, music.Clip);
        Assert.False(Input.CursorLocked);
    }

    [Fact]
    public void Park_has_its_stalls_rides_and_a_player_at_the_gate()
    {
        var walker = EnterPark();

        foreach (var booth in (string[])["BalloonPop", "WhackAMole", "Archery", "ShootTheTarget"])
        {
            var stall = GameObject.Find("Park/Booths/" + booth);
            Assert.NotNull(stall);
            Assert.NotNull(stall.GetComponent<BoxCollider>());
        }
        Assert.NotNull(GameObject.Find("Park/Rides/SwingCarousel/Top")?.GetComponent<Spin>());
        Assert.True(Input.CursorLocked);
        Assert.Same(walker.View!.GameObject.GetComponent<Camera>(), Camera.Main);

        // From the gate a stall is in view: a booth's centre projects inside the window, in front of the camera.
        var onScreen = Camera.Main!.WorldToScreenPoint(GameObject.Find("Park/Booths/BalloonPop")!.Transform.Position + new Vector3(0, 1.5f, 0));
        Assert.InRange(onScreen.X, 0, Screen.Width);
        Assert.InRange(onScreen.Y, 0, Screen.Height);
        Assert.True(onScreen.Z > 0);
    }

    [Theory]
    [InlineData(Key.W, 0f, -1f, 4.5f)]
    [InlineData(Key.Up, 0f, -1f, 4.5f)]
    [InlineData(Key.D, 1f, 0f, 4.5f)]
    [InlineData(Key.LeftShift, 0f, -1f, 7f)] // with W: running
    public void Keys_walk_the_player_across_the_ground(Key key, float dirX, float dirZ, float speed)
    {
        var walker = EnterPark();
        var start = walker.Transform.Position;

        host.KeyDown(key);
        if (key == Key.LeftShift) host.KeyDown(Key.W);
        host.StepSeconds(2f);

        var moved = walker.Transform.Position - start;
        var along = moved.X * dirX + moved.Z * dirZ;
        Assert.InRange(along, speed * 2f * 0.9f, speed * 2f * 1.05f);
        Assert.InRange(MathF.Abs(moved.X * dirZ - moved.Z * dirX), 0f, 0.05f);
        Assert.InRange(walker.Transform.Position.Y, -0.05f, 0.1f);
        Assert.True(walker.IsGrounded);
    }

    [Fact]
    public void Walking_into_a_stall_stops_at_its_wall()
    {
        var walker = EnterPark();
        var booth = GameObject.Find("Park/Booths/BalloonPop")!.Transform;
        // Behind the stall, facing its back wall, with open lawn in between.
        var start = booth.Position + booth.TransformDirection(new Vector3(0, 0, 8f));
        Teleport(walker, start, Facing.Towards(start, booth.Position));

        host.KeyDown(Key.W);
        host.StepSeconds(4f); // far enough to cross the whole stall if nothing stopped it

        var local = booth.InverseTransformPoint(walker.Transform.Position);
        var body = walker.GetComponent<CharacterController>()!;
        // Stopped at the back wall (local +Z face, 1.5 m from the centre), the capsule touching it.
        Assert.InRange(local.Z, 1.5f + body.Radius - 0.05f, 1.5f + body.Radius + 0.25f);
        Assert.InRange(MathF.Abs(local.X), 0f, 0.1f);
    }

    [Theory]
    [InlineData("TeaCups", "Turntable", 1f, 0f, 5.3f)]
    [InlineData("TeaCups", "Turntable/Cup", 1f, 0f, 5.3f)] // each cup also spins on its own
    [InlineData("SwingBoatRed", "Boat", 0f, 1f, 1.7f)]     // across the beam, at the frame
    [InlineData("SwingBoatBlue", "Boat", 0f, 1f, 1.7f)]
    public void Rides_move_on_game_time_and_their_fixed_parts_stop_the_walker(string name, string moving, float fromX, float fromZ, float wallFromCentre)
    {
        var walker = EnterPark();
        var ride = GameObject.Find("Park/Rides/" + name)!.Transform;
        var part = ride.Find(moving);
        Assert.NotNull(part);
        // What moves carries nothing solid: the walker is stopped by the fixed parts alone.
        Assert.Null(part.GameObject.GetComponentInChildren<Collider>());

        var before = part.LocalRotation;
        host.StepSeconds(0.5f);
        Assert.True(TurnDegrees(before, part.LocalRotation) > 5f, $"{name}/{moving} did not move");

        Time.TimeScale = 0f; // paused
        before = part.LocalRotation;
        host.StepSeconds(1f);
        Assert.True(TurnDegrees(before, part.LocalRotation) < 0.01f, $"{name}/{moving} moved while paused");
        Time.TimeScale = 1f;

        // From open lawn beside the ride, straight at its middle: stopped at its rail or fence.
        var from = new Vector3(fromX, 0, fromZ);
        var start = ride.Position + from * 7f;
        Teleport(walker, start, Facing.Towards(start, ride.Position));
        host.KeyDown(Key.W);
        host.StepSeconds(3f); // far enough to cross the whole ride if nothing stopped it

        var body = walker.GetComponent<CharacterController>()!;
        var reached = Vector3.Dot(walker.Transform.Position - ride.Position, from);
        Assert.InRange(reached, wallFromCentre + body.Radius - 0.05f, wallFromCentre + body.Radius + 0.25f);
    }

    static float TurnDegrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Theory]
    [InlineData(100f, 0f, -15f, 0f)]     // right turns right (yaw goes negative)
    [InlineData(-40f, -60f, 6f, 9f)]    // left and up
    [InlineData(0f, 5000f, 0f, -85f)]   // far down is held at the pitch limit
    public void Mouse_turns_the_view(float dx, float dy, float expectedYaw, float expectedPitch)
    {
        var walker = EnterPark();
        var yaw0 = walker.Yaw;

        host.MoveMouseBy(new Vector2(dx, dy));
        host.Step();

        Assert.Equal(yaw0 + expectedYaw, walker.Yaw, 2);
        Assert.Equal(expectedPitch, walker.Pitch, 2);
        var forward = walker.View!.Forward;
        Assert.Equal(MathF.Sin(MathX.Rad(expectedPitch)), forward.Y, 3);
        if (dx > 0) Assert.True(forward.X > 0.2f, "the view should turn to the right");
    }

    [Fact]
    public void Escape_frees_the_cursor_and_a_click_in_the_view_captures_it_again()
    {
        var walker = EnterPark();
        host.TapKey(Key.Escape);
        Assert.False(Input.CursorLocked);

        var yaw = walker.Yaw;
        host.MoveMouseBy(new Vector2(200, 0));
        host.Step();
        Assert.Equal(yaw, walker.Yaw); // a free cursor does not look around

        host.Click(new Vector2(640, 300));
        Assert.True(Input.CursorLocked);
        Assert.Equal(yaw, walker.Yaw); // nor does the jump of the pointer to the click
    }

    [Fact]
    public void A_disabled_walker_neither_walks_nor_looks()
    {
        var walker = EnterPark();
        walker.InputEnabled = false;
        var start = walker.Transform.Position;
        var yaw = walker.Yaw;

        host.KeyDown(Key.W);
        host.MoveMouseBy(new Vector2(100, 0));
        host.StepSeconds(1f);

        Assert.True(Vector3.Distance(start, walker.Transform.Position) < 0.05f);
        Assert.Equal(yaw, walker.Yaw);
    }

    FirstPersonController EnterPark()
    {
        host.LoadScene(GameScenes.GamePlay, frames: 3); // load, start, settle on the ground
        var walker = GameObject.FindFirstObjectByType<FirstPersonController>();
        Assert.NotNull(walker);
        return walker;
    }

    void Teleport(FirstPersonController walker, Vector3 feet, float yaw)
    {
        walker.Transform.Position = feet;
        walker.SetLook(yaw);
        host.Step(2);
    }
}
