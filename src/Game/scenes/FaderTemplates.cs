using System.Numerics;
using Funfair.Engine;
using NorvaneInteractive.Shared;
using NorvaneInteractive.Wendra;

namespace NorvaneInteractive.SceneBuilders;

/// <summary>
/// The two fader overlays: a black full-window image on a canvas above everything, faded by its
/// animator ("FadeOut" covers, "FadeIn" uncovers) in real time, so a paused game still fades.
/// The end of the fade-out clip calls <see cref="FadeEvents.OnFadeCompleted"/>.
/// </summary>
public static class FaderTemplates
{
    public const string PortraitPath = "NorvaneInteractive/FadeSystem/Fader (Portrait)";
    public const string LandscapePath = "NorvaneInteractive/FadeSystem/Fader (Landscape)";
    public const int SortingOrder = 30000;
    public const float FadeSeconds = 0.35f;

    const string ClearState = "Clear";

    public static string PathFor(Orientation orientation) =>
        orientation == Orientation.Portrait ? PortraitPath : LandscapePath;

    /// <summary>Registers both templates unless something else is registered at their paths already.</summary>
    public static void EnsureRegistered()
    {
        if (Resources.Load<ObjectTemplate>(LandscapePath) == null)
            Resources.Register(LandscapePath, new ObjectTemplate("Fader (Landscape)", p => Build("Fader (Landscape)", p, Canvas.DefaultReferenceResolution)));
        if (Resources.Load<ObjectTemplate>(PortraitPath) == null)
            Resources.Register(PortraitPath, new ObjectTemplate("Fader (Portrait)", p => Build("Fader (Portrait)", p, new Vector2(720, 1280))));
    }

    static AnimatorController? controller;

    static AnimatorController Controller => controller ??= new AnimatorController("Fader")
        .AddState(ClearState, new AnimationClip(ClearState, 0f).AddTrack(GroupAlphaTowards(0)), isDefault: true)
        .AddState(FadeSystem.FadeOutTrigger, new AnimationClip(FadeSystem.FadeOutTrigger, FadeSeconds).AddTrack(GroupAlphaTowards(1), Ease.EaseInOut))
        .AddState(FadeSystem.FadeInTrigger, new AnimationClip(FadeSystem.FadeInTrigger, FadeSeconds).AddTrack(GroupAlphaTowards(0), Ease.EaseInOut))
        .AddTrigger(AnimatorController.AnyState, FadeSystem.FadeOutTrigger, FadeSystem.FadeOutTrigger)
        .AddTrigger(AnimatorController.AnyState, FadeSystem.FadeInTrigger, FadeSystem.FadeInTrigger);

    // Each fade starts from the cover the overlay has when its state is entered (progress 0), so a
    // second request mid-fade carries on instead of dropping the cover to clear first.
    static Func<GameObject, Action<float>?> GroupAlphaTowards(float to) => go =>
    {
        var group = go.GetComponent<CanvasGroup>();
        if (group == null) return null;
        var from = group.Alpha;
        return t =>
        {
            if (t <= 0f) from = group.Alpha;
            group.Alpha = from + (to - from) * t;
        };
    };

    static GameObject Build(string name, Transform? parent, Vector2 reference)
    {
        var root = new GameObject(name, parent);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.ReferenceResolution = reference;
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        // The overlay is only a picture: it never takes the pointer from the scene below.
        group.BlocksRaycasts = false;
        group.Interactable = false;

        var overlay = new GameObject("Overlay", root.Transform);
        overlay.AddComponent<RectTransform>().Stretch();
        var image = overlay.AddComponent<Image>();
        image.Color = Color.Black;
        image.RaycastTarget = false;

        var events = root.AddComponent<FadeEvents>();
        var animator = root.AddComponent<Animator>();
        animator.UseUnscaledTime = true;
        animator.Controller = Controller;
        animator.AddClipEndListener(FadeSystem.FadeOutTrigger, events.OnFadeCompleted);
        return root;
    }
}
