/*
 * Applies one rule to three process-wide components, chosen by a text key that Add and Instance
 * each turn into a type. A new kind needs its key in Components and an arm in both switches,
 * because an unknown key falls through to the notification manager.
 */
using Funfair.Engine;
using NorvaneInteractive.Wendra;

namespace Funfair.Game.Tests.Kit;

/// <summary>The kit's process-wide components: the first copy is the instance and outlives scene loads; a second goes at once.</summary>
public sealed class ProcessWideTests
{
    public static TheoryData<string> Components => new() { "audio", "store", "notifications" };

    static Component Add(string kind, GameObject go) => kind switch
    {
        "audio" => go.AddComponent<Wendra_SFXController>(),
        "store" => go.AddComponent<Wendra_StoreManager>(),
        _ => go.AddComponent<Wendra_NotificationManager>(),
    };

    static Component? Instance(string kind) => kind switch
    {
        "audio" => Wendra_SFXController.Instance,
        "store" => Wendra_StoreManager.Instance,
        _ => Wendra_NotificationManager.Instance,
    };

    [Theory]
    [MemberData(nameof(Components))]
    public void The_first_copy_stays_across_scenes_and_a_second_destroys_its_object(string kind)
    {
        using var world = new KitWorld(logs: false);
        SceneManager.Register("A", () => new GameObject("ARoot"));
        SceneManager.Register("B", () => new GameObject("BRoot"));
        world.Host.LoadScene("A");
        var first = Add(kind, new GameObject("First"));
        // The first copy was created while A was loaded, so being alive after this load is what
        // shows that it outlives its scene.
        world.Host.LoadScene("B");
        Assert.False(first.IsDestroyed);
        Assert.Same(first, Instance(kind));

        var holder = new GameObject("Second");
        var second = Add(kind, holder);
        // Checked without stepping the host, so the second copy must be destroyed during the add
        // itself and not at a later frame.
        Assert.True(second.IsDestroyed);
        Assert.True(holder.IsDestroyed);
        Assert.Same(first, Instance(kind));
    }
}
