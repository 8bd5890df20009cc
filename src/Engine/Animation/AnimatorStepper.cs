namespace Funfair.Engine;

/// <summary>Steps one world's enabled animators once a frame, in the order they were enabled.</summary>
internal sealed class AnimatorStepper
{
    // A disabled animator leaves a hole (an event handler may disable one mid-step), closed after the next step.
    readonly List<Animator?> animators = [];
    bool holes;

    internal void Add(Animator animator)
    {
        if (Contains(animator)) return;
        animator.ListSlot = animators.Count;
        animators.Add(animator);
    }

    internal void Remove(Animator animator)
    {
        if (!Contains(animator)) return;
        animators[animator.ListSlot] = null;
        animator.ListSlot = -1;
        holes = true;
    }

    bool Contains(Animator a) => a.ListSlot >= 0 && a.ListSlot < animators.Count && animators[a.ListSlot] == a;

    internal void Step(float dt, float unscaledDt)
    {
        var count = animators.Count;
        for (int i = 0; i < count; i++)
        {
            var a = animators[i];
            if (a == null || !a.IsActiveAndEnabled) continue;
            a.Step(dt, unscaledDt);
        }
        if (holes) CloseHoles();
    }

    void CloseHoles()
    {
        int kept = 0;
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a == null) continue;
            a.ListSlot = kept;
            animators[kept++] = a;
        }
        animators.RemoveRange(kept, animators.Count - kept);
        holes = false;
    }
}
