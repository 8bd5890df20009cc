using Funfair.Engine;
using NorvaneInteractive.Content;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>The studio card: a striped badge and the studio name on a night-purple field.</summary>
public static class SplashScreenScene
{
    public static void Build()
    {
        AudioRig.Create();
        var canvas = UiFactory.Canvas();
        var c = canvas.Transform;
        UiFactory.Panel(c, "Background", Color.White, texture: ProceduralTextures.Gradient(Palette.Night, new Color(0.30f, 0.10f, 0.36f)));

        var logo = UiFactory.Group(c, "Logo");
        logo.At(new(0.5f, 0.5f), new(0, -20), new(640, 360), new(0.5f));
        var badge = UiFactory.Panel(logo.Transform, "Badge", Color.White, 36f, shadow: true,
            texture: ProceduralTextures.Stripes(Palette.CarnivalRed, Palette.Cream, 4)).Place(new(0.5f, 0f), new(0, 80), new(150, 150));
        badge.OutlineColor = Palette.Sunflower;
        badge.OutlineWidth = 6f;
        // The studio's name on a board painted like the park's gate sign.
        UiFactory.SignBoard(logo.Transform, "Studio", "NORVANE", 64f, Palette.CarnivalRed, Palette.Sunflower)
            .Transform.Parent!.GameObject.GetComponent<Image>()!.Place(new(0.5f, 0.5f), new(0, 66), new(440, 96));
        UiFactory.Label(logo.Transform, "Interactive", "I N T E R A C T I V E", 26f, Palette.Sunflower).Place(new(0.5f, 0.5f), new(0, 140), new(640, 40));

        new GameObject("Splash").AddComponent<Wendra_SplashScreen>().NextScene = Scenes.MainMenu;
        // The mediation wrapper lives from here for the whole process; the project sync starts it.
        new GameObject(Tollwick.Adfuse.ObjectName).AddComponent<Tollwick.Adfuse>();
        new GameObject("ProjectSync").AddComponent<Wendra_Initializer>();
        Reminder();
    }

    public static readonly string[] ReminderMessages =
    [
        "The booths are open! Come back and beat your best score.",
        "The balloons have been refilled. Ready to pop a few?",
        "The beavers are back in their holes. Grab the hammer!",
        "Your coins are waiting at the funfair.",
    ];

    /// <summary>The reminder notification, in the first scene so it is rescheduled at every start.</summary>
    static void Reminder()
    {
        var go = new GameObject("NotificationManager");
        go.SetActive(false);
        var manager = go.AddComponent<Wendra_NotificationManager>();
        manager.TimeValue = 24;
        manager.Messages = ReminderMessages;
        manager.UpdateTitleValue();
        go.SetActive(true);
    }
}
