using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.MiniGames;

/// <summary>The hammer's hit effect: shown on a hit, hidden half a game second later.</summary>
public sealed class HammerHitTests : IDisposable
{
    readonly PlayWorld world = new();
    public void Dispose() => world.Dispose();

    OnHammerHit Hook => world.Field.hammer!.GetComponentInChildren<OnHammerHit>()!;

    GameObject Raise(int index)
    {
        var beaver = world.Field.beaver[index]!;
        beaver.Transform.LocalPosition = LevelManager.BeaverUp;
        beaver.GetComponent<BoxCollider>()!.Enabled = true;
        return beaver;
    }

    static GameObject Effect(GameObject beaver) => beaver.Transform.GetChild(0).GameObject;

    [Fact]
    public void A_hit_shows_the_effect_and_hides_the_one_shown_last_half_a_game_second_later()
    {
        world.Enter(3);
        var (first, second) = (Raise(0), Raise(8));
        Hook.Hit(first.GetComponent<BoxCollider>());
        Assert.True(Effect(first).ActiveSelf);
        Assert.Same(Effect(first), Hook.tempObj);
        world.Seconds(0.3f);
        Hook.Hit(second.GetComponent<BoxCollider>());
        world.Seconds(0.15f);
        Assert.True(Effect(first).ActiveSelf);
        Assert.True(Effect(second).ActiveSelf);

        // The first hit's half second is up: it hides what is shown last, the second beaver's effect.
        world.Seconds(0.1f);
        Assert.False(Effect(second).ActiveSelf);
        Assert.True(Effect(first).ActiveSelf);

        // A paused game holds the next one: the wait is game time.
        Raise(4);
        Hook.Hit(world.Field.beaver[4]!.GetComponent<BoxCollider>());
        Time.TimeScale = 0f;
        world.Seconds(1f);
        Assert.True(Effect(world.Field.beaver[4]!).ActiveSelf);
        Time.TimeScale = 1f;
        world.Seconds(0.55f);
        Assert.False(Effect(world.Field.beaver[4]!).ActiveSelf);
    }

    [Fact]
    public void Hides_still_waiting_when_the_hammer_goes_out_of_play_are_dropped()
    {
        world.Enter(3);
        var beaver = Raise(2);
        Hook.Hit(beaver.GetComponent<BoxCollider>());
        var hammer = world.Field.hammer!;
        hammer.SetActive(false);
        hammer.SetActive(true);
        world.Seconds(1f);
        Assert.True(Effect(beaver).ActiveSelf);
    }
}
