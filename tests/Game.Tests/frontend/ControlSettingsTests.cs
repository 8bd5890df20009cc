/*
 * Drives the settings panel of the main menu with simulated clicks and key taps, then checks what
 * PlayerControls reports. The constructor registers the real scenes and loads the main menu, and
 * xUnit builds a new instance for each test case, so each case starts in its own KitWorld. Panel
 * tests enter through Open. Staged values are read from the key captions or from ControlSettings,
 * saved ones from PlayerControls, and the difference between the two is what Save and Discard are
 * tested on. The other tests set PlayerControls or PlayerPrefs directly and read the value back or
 * watch the walker and its weapon.
 */
using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Frontend;

/// <summary>The controls in the settings panel: staged until Save, kept in the preferences, used by the walker.</summary>
public sealed class ControlSettingsTests : IDisposable
{
    readonly KitWorld world = new();
    HeadlessHost Host => world.Host;

    public ControlSettingsTests()
    {
        GameScenes.RegisterAll();
        Host.LoadScene(GameScenes.MainMenu, frames: 2);
    }

    public void Dispose() => world.Dispose();

    const string Window = "Canvas/SettingsPanel/Window/";

    /// <summary>
    /// Goes through the real menu button, so the main menu must be loaded and showing. A failed
    /// click stops the test here and not at a later lookup.
    /// </summary>
    ControlSettings Open()
    {
        Assert.True(Host.Click("Canvas/Menu/Settings"));
        return GameObject.Find("Canvas/SettingsPanel")!.GetComponent<ControlSettings>()!;
    }

    /// <summary>
    /// The row objects are named after the enum members, so renaming a ControlAction member also
    /// changes the path looked up here.
    /// </summary>
    string KeyCaption(ControlAction action) => GameObject.Find(Window + "Keys/" + action + "/Key/Label")!.GetComponent<Text>()!.Value;

    [Fact]
    public void A_key_button_takes_the_next_key_and_Save_keeps_it_in_the_preferences_not_the_save_file()
    {
        // The save file is read before the panel opens, so the last assertion compares the text
        // from before with the text after Save.
        var saveBefore = File.ReadAllText(world.SavePath);
        Open();
        Assert.Equal("W", KeyCaption(ControlAction.WalkForward));

        Assert.True(Host.Click(Window + "Keys/WalkForward/Key"));
        Assert.Equal(ControlSettings.WaitingCaption, KeyCaption(ControlAction.WalkForward));
        Host.TapKey(Key.I);
        Assert.Equal("I", KeyCaption(ControlAction.WalkForward));
        Assert.Equal(Key.W, PlayerControls.GetKey(ControlAction.WalkForward)); // not yet saved

        Assert.True(Host.Click(Window + "Save"));
        Assert.Equal(Key.I, PlayerControls.GetKey(ControlAction.WalkForward));
        Assert.Contains("\"Controls.Key.WalkForward\"", File.ReadAllText(PlayerPrefs.FilePath));
        Assert.Equal(saveBefore, File.ReadAllText(world.SavePath));
    }

    [Theory]
    [InlineData(Key.Escape, "W")]   // Esc leaves the binding as it was
    [InlineData(Key.Up, ControlSettings.WaitingCaption)]   // the arrows always walk: not bindable, still waiting
    public void Keys_that_cannot_be_bound_leave_the_binding(Key pressed, string caption)
    {
        Open();
        Assert.True(Host.Click(Window + "Keys/WalkForward/Key"));
        // After Esc the caption is W again because waiting has ended. After the up arrow the row
        // still waits, so the caption stays at WaitingCaption.
        Host.TapKey(pressed);
        Assert.Equal(caption, KeyCaption(ControlAction.WalkForward));
    }

    [Fact]
    public void Binding_a_key_another_action_has_swaps_the_two_and_Discard_drops_it_all()
    {
        var controls = Open();
        // Jump starts on Space and Interact on E. Giving E to Jump must hand Space to Interact, or
        // one key would serve two actions.
        controls.Bind((int)ControlAction.Jump, Key.E);
        Assert.Equal((Key.E, Key.Space), (controls.StagedKey(ControlAction.Jump), controls.StagedKey(ControlAction.Interact)));

        Assert.True(Host.Click(Window + "Discard"));
        Open();
        // Read through the reference from the first Open, so the same component must still be in
        // use after Discard and must have staged the saved keys again.
        Assert.Equal((Key.Space, Key.E), (controls.StagedKey(ControlAction.Jump), controls.StagedKey(ControlAction.Interact)));

        controls.Bind((int)ControlAction.Jump, Key.E);
        Assert.True(Host.Click(Window + "Save"));
        Assert.Equal((Key.E, Key.Space), (PlayerControls.GetKey(ControlAction.Jump), PlayerControls.GetKey(ControlAction.Interact)));
        // The number of distinct keys equals the number of actions only if no two actions share a
        // key after the swap.
        Assert.Equal(PlayerControls.Actions.Length, PlayerControls.Actions.Select(PlayerControls.GetKey).Distinct().Count());
    }

    [Theory]
    [InlineData(-5, "W")]
    [InlineData((int)Key.Escape, "W")]
    [InlineData(99999, "W")]
    [InlineData((int)Key.I, "I")]
    public void A_stored_key_that_cannot_be_bound_falls_back_to_the_default(int stored, string expected)
    {
        // Writes the raw number straight into the preferences, past SetKey, so the check has to
        // happen when the key is read.
        PlayerPrefs.SetInt(PlayerControls.KeyPreferencePrefix + ControlAction.WalkForward, stored);
        Assert.Equal(expected, PlayerControls.GetKey(ControlAction.WalkForward).ToString());
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(5f, PlayerControls.MaxSensitivity)]
    [InlineData(-1f, PlayerControls.MinSensitivity)]
    [InlineData(float.NaN, PlayerControls.DefaultSensitivity)]
    public void Sensitivity_is_kept_within_its_range(float set, float expected)
    {
        // 5 comes back as the maximum and -1 as the minimum. NaN compares false with both bounds,
        // so a plain range check would let it through; it must give the default.
        PlayerControls.LookSensitivity = set;
        Assert.Equal(expected, PlayerControls.LookSensitivity, 3);
    }

    [Fact]
    public void The_walker_in_the_park_walks_on_the_bound_key_and_looks_inverted()
    {
        // The bindings are set before the park loads, so the walker meets them from its first
        // frame.
        PlayerControls.SetKey(ControlAction.WalkForward, Key.I);
        PlayerControls.InvertLook = true;
        PlayerControls.LookSensitivity = 0.3f;
        Host.LoadScene(GameScenes.GamePlay, frames: 3);
        var walker = GameObject.FindFirstObjectByType<FirstPersonController>()!;
        var start = walker.Transform.Position;

        Host.HoldKey(Key.W, 0.5f);                    // W no longer walks
        Assert.True(Vector3.Distance(start, walker.Transform.Position) < 0.05f);
        Host.HoldKey(Key.I, 0.5f);
        Assert.True(Vector3.Distance(start, walker.Transform.Position) > 1.5f);

        Host.MoveMouseBy(new Vector2(0, -20));          // the mouse up looks down
        Host.Step();
        // 20 units of mouse travel times the sensitivity of 0.3 is 6 degrees, and the inverted
        // look makes it -6.
        Assert.Equal(-6f, walker.Pitch, 2);
    }

    [Theory]
    [InlineData(null, Key.F, 1)]       // the default fire key
    [InlineData(Key.G, Key.F, 0)]      // rebound: F no longer fires
    [InlineData(Key.G, Key.G, 1)]
    public void The_fire_key_follows_its_binding(Key? bound, Key pressed, int shots)
    {
        // A null binding leaves the fire key untouched, so that case tests the default.
        if (bound is { } key) PlayerControls.SetKey(ControlAction.Fire, key);
        var walker = FirstPersonRig.Create("Tester", new Vector3(0, 0, 0), 0f, Color.White);
        var weapons = WeaponRig.Equip(walker);
        weapons.SelectWeapon(WeaponRig.GunSlot, showCrosshair: true);
        // The rig runs for a few steps before the cursor is locked and again before the tap, so
        // the tap reaches a walker and weapon that are already up.
        Host.Step(3);
        Input.CursorLocked = true;
        Host.Step(2);

        Host.TapKey(pressed);
        Assert.Equal(shots, weapons.ShotsFired);
    }

    [Fact]
    public void The_full_screen_switch_is_stored_on_Save()
    {
        Open();
        Assert.True(Host.Click(Window + "FullScreen"));
        // The click only stages the switch. PlayerControls must still say false here, or the check
        // after Save would prove nothing.
        Assert.False(PlayerControls.FullScreen);
        Assert.True(Host.Click(Window + "Save"));
        Assert.True(PlayerControls.FullScreen);
    }
}
