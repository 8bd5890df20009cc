using Funfair.Engine;

namespace NorvaneInteractive.Content;

/// <summary>Deactivates its object after a number of real seconds (hints, toasts).</summary>
public sealed class HideAfter : Component
{
    public float Seconds = 5f;
    float shownAt;

    protected override void OnEnable() => shownAt = Time.RealtimeSinceStartup;

    protected override void Update()
    {
        if (Time.RealtimeSinceStartup - shownAt >= Seconds) GameObject.SetActive(false);
    }
}
