/*
 * Sends gamepad buttons through the host's input and checks what they cause: shots counted in
 * level 5, or the way from a booth's pad in the park through the loading screen into its game.
 */
using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>A player with a pad only can start a booth from its pad and fire in its game (A stays the jump).</summary>
public sealed class GamepadPlayTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    /// <summary>
    /// X and the right shoulder fire one shot each; B and Start show that other buttons do not.
    /// </summary>
    [Theory]
    [InlineData(GamepadButton.X, 1)]
    [InlineData(GamepadButton.RightShoulder, 1)]
    [InlineData(GamepadButton.B, 0)]
    [InlineData(GamepadButton.Start, 0)]
    public void The_pads_fire_buttons_shoot_in_a_booths_game(GamepadButton button, int shots)
    {
        world.Enter(5);
        Assert.True(Input.CursorLocked, "the view should hold the pointer");
        world.Host.TapGamepadButton(button);
        Assert.Equal(shots, world.Weapons.ShotsFired);
    }

    [Fact]
    public void The_pads_X_on_a_booth_pad_starts_its_game()
    {
        world.Enter(1);
        // The player is put on the pad directly, and two steps let the pad notice before the
        // prompt is looked for.
        world.Walker.Transform.Position = GameObject.Find("Park/Booths/Archery/Pad")!.Transform.Position;
        world.Host.Step(2);
        Assert.NotNull(GameObject.Find("Hud/PlayPrompt"));

        world.Host.TapGamepadButton(GamepadButton.X);
        Assert.True(world.RunUntilScene(GameScenes.LoadingScreen, 120));
        Assert.True(world.RunUntilScene(GameScenes.GamePlay));
        world.Host.Step(3);
        // 4 is the level of the Archery booth.
        Assert.Equal(4, world.Controller.StartLevel);
    }
}
