using System.Collections;
using Funfair.Engine;

namespace NorvaneInteractive.Wendra;

/// <summary>
/// The toggle of the social row: one tap slides the four buttons out one by one while the fill
/// grows, the next slides them back while it shrinks. A tap during the move reverses it from
/// where the fill is. Runs on game time.
/// </summary>
public class SocialButton : Component
{
    public const string OpenTrigger = "PlayPos";
    public const string CloseTrigger = "Play";
    public const int ButtonCount = 4;

    /// <summary>The container: children 0 to 3 are the buttons; it carries the fill image.</summary>
    public Transform? Buttons;
    public Image? FillImg;
    public Animator? Anim;
    public bool Active;

    Coroutine? running;
    bool warned;

    protected override void Start()
    {
        if (Buttons == null)
        {
            Log.Warning($"SocialButton on '{Name}': no button container set; the row stays as it is.");
            return;
        }
        FillImg = Buttons.GameObject.GetComponent<Image>();
        Anim = GetComponent<Animator>();
        if (FillImg == null) Log.Warning($"SocialButton on '{Name}': the container '{Buttons.GameObject.Name}' has no fill image; the buttons show and hide without it.");
    }

    public void ShowButtons()
    {
        if (running != null) StopCoroutine(running);
        running = null;
        if (Active)
        {
            Anim?.SetTrigger(CloseTrigger);
            running = StartCoroutine(Disappear());
            Active = false;
        }
        else
        {
            Anim?.SetTrigger(OpenTrigger);
            running = StartCoroutine(Appear());
            Active = true;
        }
    }

    public void PlayAnim() => Anim?.SetTrigger(CloseTrigger);

    /// <summary>The fill; without a fill image the row keeps its own.</summary>
    float fallbackFill;

    float Fill
    {
        get => FillImg != null ? FillImg.FillAmount : fallbackFill;
        set
        {
            var clamped = Math.Clamp(value, 0f, 1f);
            if (FillImg != null) FillImg.FillAmount = clamped;
            fallbackFill = clamped;
        }
    }

    IEnumerator Appear()
    {
        while (Fill < 1f)
        {
            Fill += 2f * Time.DeltaTime;
            var f = Fill;
            SetChild(f > 0.83f ? 0 : f > 0.65f ? 1 : f > 0.45f ? 2 : f > 0.3f ? 3 : -1, true);
            yield return null;
        }
        running = null;
    }

    IEnumerator Disappear()
    {
        while (Fill > 0f)
        {
            Fill -= 2f * Time.DeltaTime;
            var f = Fill;
            SetChild(f < 0.3f ? 3 : f < 0.45f ? 2 : f < 0.65f ? 1 : f < 0.83f ? 0 : -1, false);
            yield return null;
        }
        running = null;
    }

    void SetChild(int index, bool active)
    {
        if (index < 0 || Buttons == null) return;
        if (index >= Buttons.ChildCount)
        {
            // A row with fewer buttons than the bands: that band switches nothing.
            if (!warned) Log.Warning($"SocialButton on '{Name}': '{Buttons.GameObject.Name}' has {Buttons.ChildCount} buttons, fewer than {ButtonCount}; the missing ones are skipped.");
            warned = true;
            return;
        }
        Buttons.GetChild(index).GameObject.SetActive(active);
    }
}
