/*
 * Proves that each HeadlessHost brings a World of its own and that nothing passes from one to the
 * next. Populate fills the current world with objects, physics, UI, audio and changed settings,
 * and returns handles to some of them in Old. The first host is then disposed, and AssertEmpty
 * checks the counts and default settings of the second world. After that the old handles are used
 * again and must change nothing there.
 */
using System.Collections;
using System.Numerics;

namespace Funfair.Engine.Tests.Hosting;

public class WorldTests
{
    sealed class Ticker : Component
    {
        public int Ticks;

        public IEnumerator Count()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// These references outlive their world on purpose, so a test can touch its leftovers once a
    /// new one is current.
    /// </summary>
    sealed class Old
    {
        public required GameObject Body, Ui, Speaker;
        public required Ticker Ticker;
        public required Rigidbody Rigidbody;
    }

    /// <summary>A world with a bit of everything in it, and its settings moved off their defaults.</summary>
    static Old Populate()
    {
        SceneManager.Register("Fair", static () => { });
        var body = new GameObject("Crate");
        var rigidbody = body.AddComponent<Rigidbody>();
        body.AddComponent<BoxCollider>();
        var trigger = new GameObject("Gate");
        trigger.AddComponent<BoxCollider>().IsTrigger = true;

        var ticker = new GameObject("Ticker").AddComponent<Ticker>();
        ticker.StartCoroutine(ticker.Count());
        // Steps of 100 set the invoke apart from the routine, which reaches only about 31 in the
        // 30 frames run: a total above 100 means that the invoke fired.
        ticker.InvokeRepeating(() => ticker.Ticks += 100, 0.1f, 0.1f);

        var ui = new GameObject("Canvas");
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();
        var press = new GameObject("Press", ui.Transform);
        press.AddComponent<RectTransform>();
        press.AddComponent<Image>();
        press.AddComponent<Button>();

        var speaker = new GameObject("Speaker");
        var source = speaker.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("hum", new float[48000], 1, 48000);
        // Looping keeps the voice from running out before the voice count is read.
        source.Loop = true;

        new GameObject("Kept").AddComponent<Camera>();
        new GameObject("Sun").AddComponent<DirectionalLight>();

        // Each value from here on differs from the default that AssertEmpty expects; a setting
        // left at its default would prove nothing.
        Time.TimeScale = 0.5f;
        Engine.Physics.Gravity = new Vector3(0, -1, 0);
        AudioListener.Volume = 0.25f;
        AudioListener.Pause = true;
        RenderWorld.AmbientColor = new Color(1, 0, 0);
        Input.CursorLocked = true;
        return new Old { Body = body, Ui = ui, Speaker = speaker, Ticker = ticker, Rigidbody = rigidbody };
    }

    static void AssertEmpty(World world)
    {
        Assert.Same(world, World.Current);
        Assert.Equal(0, world.ObjectCount);
        Assert.Equal(0, world.RoutineCount);
        Assert.Equal(0, world.PhysicsBodyCount);
        Assert.Equal(0, world.ColliderCount);
        Assert.Equal(0, world.CanvasCount);
        Assert.Equal(0, world.VoiceCount);
        Assert.Empty(AudioEngine.Played);
        Assert.Empty(RenderWorld.Cameras);
        Assert.Null(RenderWorld.Sun);
        Assert.Empty(UiDrawList.Canvases);
        Assert.False(SceneManager.IsRegistered("Fair"));
        Assert.Null(GameObject.Find("Crate"));
        // A sweep over every component, inactive ones included, catches leftovers that the lookup
        // by name would miss.
        Assert.Empty(GameObject.FindObjectsByType<Component>(includeInactive: true));
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0f, Time.GameTime);
        Assert.Equal(0, Time.FrameCount);
        Assert.Equal(Engine.Physics.DefaultGravity, Engine.Physics.Gravity);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(AudioListener.Pause);
        Assert.False(Input.CursorLocked);
        Assert.Equal(new Color(0.42f, 0.45f, 0.52f), RenderWorld.AmbientColor);
    }

    [Fact]
    public void Two_worlds_in_a_row_share_nothing()
    {
        Old old;
        // The block disposes the first host before the second is created, so the two worlds follow
        // each other and do not overlap.
        using (var first = new HeadlessHost())
        {
            old = Populate();
            old.Speaker.GetComponent<AudioSource>()!.Play();
            first.Step(30);
            // Guards the test itself: without bodies, canvases and voices in the first world, the
            // zeros asserted later would mean nothing.
            Assert.True(first.World.PhysicsBodyCount > 0 && first.World.CanvasCount > 0 && first.World.VoiceCount > 0);
            Assert.True(old.Ticker.Ticks > 100);
        }

        using var second = new HeadlessHost();
        AssertEmpty(second.World);

        // What is left of the old world keeps to itself: touching it reaches nothing here.
        var ticks = old.Ticker.Ticks;
        old.Ticker.StartCoroutine(old.Ticker.Count());
        old.Body.SetActive(false);
        old.Body.SetActive(true);
        old.Ui.AddComponent<Canvas>();
        old.Speaker.GetComponent<AudioSource>()!.Play();
        old.Rigidbody.AddForce(Vector3.UnitY);
        // The one object made in the new world, and so the only one its ObjectCount may show after
        // the old objects were toggled and extended.
        new GameObject("Fresh");
        second.Step(30);

        Assert.Equal(1, second.World.ObjectCount);
        Assert.Equal(0, second.World.RoutineCount);
        Assert.Equal(0, second.World.PhysicsBodyCount);
        Assert.Equal(0, second.World.ColliderCount);
        Assert.Equal(0, second.World.CanvasCount);
        Assert.Equal(0, second.World.VoiceCount);
        Assert.Empty(AudioEngine.Played);
        Assert.Equal(ticks + 1, old.Ticker.Ticks); // the restarted routine ran to its first yield and no further
    }

    [Fact]
    public void The_state_of_a_world_is_made_on_first_use_and_goes_with_the_world()
    {
        using var first = new HeadlessHost();
        var state = first.World.State<List<string>>();
        state.Add("kept");
        // State is looked up by type: asking again for the same type returns the same instance.
        Assert.Same(state, World.Current.State<List<string>>());

        // The first host is still open here, so its list can be read again below to show that the
        // second world neither shared nor cleared it.
        using var second = new HeadlessHost();
        Assert.Empty(second.World.State<List<string>>());
        Assert.Equal(["kept"], first.World.State<List<string>>());
    }
}
