using System.Numerics;
using Funfair.Engine;
using Funfair.Kits.FirstPerson;
using NorvaneInteractive.SceneBuilders;

namespace Funfair.Game.Tests.SceneBuilders;

/// <summary>The park with a pad only: left stick walks, right stick looks, A jumps, Start leads to the menu.</summary>
public sealed class GamepadParkTests : IDisposable
{
    readonly HeadlessHost host = new();

    public GamepadParkTests() => GameScenes.RegisterAll();

    public void Dispose() => host.Dispose();

    FirstPersonController EnterPark()
    {
        host.LoadScene(GameScenes.GamePlay, frames: 3);
        var walker = GameObject.FindFirstObjectByType<FirstPersonController>();
        Assert.NotNull(walker);
        return walker;
    }

    [Theory]
    [InlineData(0f, 1f, 0f, -1f, 4.5f)]       // forward
    [InlineData(1f, 0f, 1f, 0f, 4.5f)]        // right
    [InlineData(0f, 0.5f, 0f, -1f, 2.25f)]    // half way: half the speed
    [InlineData(1f, 1f, 0.7071f, -0.7071f, 4.5f)] // a corner of the square is no faster
    public void Left_stick_walks(float x, float y, float dirX, float dirZ, float speed)
    {
        var walker = EnterPark();
        var start = walker.Transform.Position;

        host.SetSticks(new Vector2(x, y));
        host.StepSeconds(1f);

        var moved = walker.Transform.Position - start;
        var along = moved.X * dirX + moved.Z * dirZ;
        Assert.InRange(along, speed * 0.9f, speed * 1.05f);
        Assert.InRange(MathF.Abs(moved.X * dirZ - moved.Z * dirX), 0f, 0.05f);
    }

    [Theory]
    [InlineData(1f, 0f, -140f, 0f)]   // right turns right
    [InlineData(0f, 0.5f, 0f, 70f)]   // up looks up, at half the rate
    [InlineData(0f, -1f, 0f, -85f)]   // held down stops at the pitch limit
    public void Right_stick_looks_for_as_long_as_it_is_held(float x, float y, float expectedYaw, float expectedPitch)
    {
        var walker = EnterPark();
        var yaw0 = walker.Yaw;

        host.SetSticks(Vector2.Zero, new Vector2(x, y));
        host.StepSeconds(1f);
        host.SetSticks(Vector2.Zero, Vector2.Zero);
        host.Step();

        Assert.Equal(yaw0 + expectedYaw, walker.Yaw, 0);
        Assert.Equal(expectedPitch, walker.Pitch, 0);
    }

    [Fact]
    public void Start_in_the_park_leads_back_to_the_main_menu()
    {
        EnterPark();
        host.TapGamepadButton(GamepadButton.Start);
        Assert.True(host.RunUntil(() => SceneManager.ActiveScene.Name == GameScenes.MainMenu, 240));
    }

    [Fact]
    public void A_jumps()
    {
        var walker = EnterPark();
        var ground = walker.Transform.Position.Y;
        host.TapGamepadButton(GamepadButton.A);
        host.StepSeconds(0.2f);
        Assert.True(walker.Transform.Position.Y > ground + 0.5f, $"no jump: {walker.Transform.Position.Y - ground:0.00} m up");

    }
}
