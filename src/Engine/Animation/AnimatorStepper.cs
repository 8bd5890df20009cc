namespace Funfair.Engine;

/// <summary>Steps one world's enabled animators once a frame, in the order they were enabled.</summary>
internal sealed class AnimatorStepper
{
    readonly List<Animator?> animators = [];
    bool stepping;
    bool holes;

    internal void Add(Animator animator) => animators.Add(animator);

    internal void Remove(Animator animator)
    {
        var i = animators.IndexOf(animator);
        if (i < 0) return;
        // An event handler may disable an animator mid-step: leave a hole, close it afterwards.
        if (stepping) { animators[i] = null; holes = true; }
        else animators.RemoveAt(i);
    }

    internal void Step(float dt, float unscaledDt)
    {
        stepping = true;
        var count = animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = animators[i];
            if (a == null || !a.IsActiveAndEnabled) continue;
            a.Step(dt, unscaledDt);
        }
        stepping = false;
        if (holes)
        {
            animators.RemoveAll(static a => a == null);
            holes = false;
        }
    }
}
