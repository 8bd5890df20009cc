using Funfair.Engine;
using NorvaneInteractive.SceneBuilders;
using NorvaneInteractive.Shared;

namespace NorvaneInteractive.Wendra;

public delegate void onSceneLoaded();

/// <summary>
/// Every scene change: darken with the fader overlay, load the scene once the fade-out has
/// finished, lift the overlay again. One live service for the process, kept across scenes.
/// </summary>
public class FadeSystem : Component
{
    public const string FadeOutTrigger = "FadeOut";
    public const string FadeInTrigger = "FadeIn";

    public static FadeSystem? Instance { get => FrontendState.Current.Fade; set => FrontendState.Current.Fade = value; }

    public Animator? fadeAnim;
    public string SceneName = "";

    /// <summary>Raised when the fade-out animation has finished.</summary>
    public event onSceneLoaded? OnSceneLoaded;

    readonly onSceneLoaded completion;
    CanvasGroup? cover;

    /// <summary>
    /// True while the fader darkens the window at all: from a fade-out's request until the fade-in
    /// after it has lifted. A round's clock waits for this to end.
    /// </summary>
    public bool IsCovering =>
        fadeAnim != null && !fadeAnim.IsDestroyed && cover != null
        && (cover.Alpha > 0.01f || fadeAnim.IsTriggerSet(FadeOutTrigger) || fadeAnim.IsTriggerSet(FadeInTrigger));

    public FadeSystem() => completion = CompleteTransition;

    protected override void Awake()
    {
        if (!ProcessWide.Claim(this, Instance, self => Instance = self)) return;
        var path = FaderTemplates.PathFor(SharedUtils.GameOrientation);
        FaderTemplates.EnsureRegistered();
        var template = Resources.Load<ObjectTemplate>(path);
        if (template == null)
        {
            Log.Error($"Fader template not found at \"{path}\": scene changes will cut without a fade.");
        }
        else
        {
            template.Instantiate(Transform);
            fadeAnim = GameObject.GetComponentInChildren<Animator>(includeInactive: true);
            cover = fadeAnim?.GetComponent<CanvasGroup>();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Fades out and then loads <paramref name="sceneName"/>; an empty name fades out and in without loading.</summary>
    public void LoadScene(string sceneName)
    {
        var animated = fadeAnim != null && !fadeAnim.IsDestroyed;
        if (animated) fadeAnim!.SetTrigger(FadeOutTrigger);
        if (!string.IsNullOrEmpty(sceneName)) SceneName = sceneName;
        OnSceneLoaded += completion;
        // Without an overlay there is no fade-out to wait for.
        if (!animated) RaiseSceneLoaded();
    }

    /// <summary>The overlay's fade-out has ended.</summary>
    internal void RaiseSceneLoaded() => OnSceneLoaded?.Invoke();

    void CompleteTransition()
    {
        if (!string.IsNullOrEmpty(SceneName)) SceneManager.LoadScene(SceneName);
        OnSceneLoaded -= completion;
        SceneName = "";
        if (fadeAnim != null && !fadeAnim.IsDestroyed) fadeAnim.SetTrigger(FadeInTrigger);
    }
}

/// <summary>On the fader overlay: its fade-out animation calls <see cref="OnFadeCompleted"/> at its end.</summary>
public class FadeEvents : Component
{
    public void OnFadeCompleted()
    {
        var service = GameObject.GetComponentInParent<FadeSystem>() ?? FadeSystem.Instance;
        service?.RaiseSceneLoaded();
    }
}
