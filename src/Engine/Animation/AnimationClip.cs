using System.Numerics;

namespace Funfair.Engine;

/// <summary>
/// One animated value of a clip. <see cref="Bind"/> runs once per animator when it first enters the
/// clip and returns the setter that receives the eased progress (0..1) over
/// [<see cref="Start"/>, <see cref="Start"/> + <see cref="Duration"/>] of the clip; null skips the track
/// on that object (it lacks the target).
/// </summary>
public sealed class AnimationTrack(Func<GameObject, Action<float>?> bind, float start, float duration, Ease ease)
{
    public Func<GameObject, Action<float>?> Bind { get; } = bind;
    public float Start { get; } = start;
    /// <summary>Seconds; a negative value means "to the end of the clip".</summary>
    public float Duration { get; } = duration;
    public Ease Ease { get; } = ease;

    internal float Progress(float clipTime, float clipLength)
    {
        var duration = Duration < 0 ? clipLength - Start : Duration;
        if (duration <= 0) return clipTime >= Start ? 1f : 0f;
        return Easing.Apply(Ease, (clipTime - Start) / duration);
    }
}

/// <summary>
/// A small clip: a length, whether it loops, and tracks that interpolate values on the animated object.
/// Clips are shared assets: they hold no per-object state. The builder methods return the clip so
/// a clip reads as one expression:
/// <code>new AnimationClip("FadeOut", 0.4f).Alpha(1, 0, Ease.EaseInOut)</code>
/// The built-in tracks target the object the animator sits on; use <see cref="AddTrack"/> for anything
/// else (a child, a custom component).
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop = false)
{
    readonly List<AnimationTrack> tracks = [];

    public string Name { get; } = name;
    public float Length { get; set; } = Math.Max(0f, length);
    public bool Loop { get; set; } = loop;
    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    /// <summary>A custom track; the setter receives eased progress 0..1.</summary>
    public AnimationClip AddTrack(Func<GameObject, Action<float>?> bind, Ease ease = Ease.Linear, float start = 0f, float duration = -1f)
    {
        ArgumentNullException.ThrowIfNull(bind);
        tracks.Add(new AnimationTrack(bind, start, duration, ease));
        return this;
    }

    /// <summary>
    /// Slides the object: a UI element's anchored position when a component takes
    /// <see cref="AnimatedProperty.AnchoredPosition"/>, else the transform's local position.
    /// </summary>
    public AnimationClip Move(Vector3 from, Vector3 to, Ease ease = Ease.Linear) =>
        AddTrack(go =>
        {
            var target = FindAnimatable(go, AnimatedProperty.AnchoredPosition);
            if (target != null) return t => target.SetAnimatedVector(AnimatedProperty.AnchoredPosition, Vector3.Lerp(from, to, t));
            var transform = go.Transform;
            return t => transform.LocalPosition = Vector3.Lerp(from, to, t);
        }, ease);

    public AnimationClip Move(Vector2 from, Vector2 to, Ease ease = Ease.Linear) =>
        Move(new Vector3(from, 0), new Vector3(to, 0), ease);

    /// <summary>The transform's local position, even on a UI element.</summary>
    public AnimationClip LocalPosition(Vector3 from, Vector3 to, Ease ease = Ease.Linear) =>
        AddTrack(go =>
        {
            var transform = go.Transform;
            return t => transform.LocalPosition = Vector3.Lerp(from, to, t);
        }, ease);

    /// <summary>Scales the object (a component taking <see cref="AnimatedProperty.LocalScale"/> first, else the transform).</summary>
    public AnimationClip LocalScale(Vector3 from, Vector3 to, Ease ease = Ease.Linear) =>
        AddTrack(go =>
        {
            var target = FindAnimatable(go, AnimatedProperty.LocalScale);
            if (target != null) return t => target.SetAnimatedVector(AnimatedProperty.LocalScale, Vector3.Lerp(from, to, t));
            var transform = go.Transform;
            return t => transform.LocalScale = Vector3.Lerp(from, to, t);
        }, ease);

    public AnimationClip LocalScale(float from, float to, Ease ease = Ease.Linear) =>
        LocalScale(new Vector3(from), new Vector3(to), ease);

    /// <summary>Fades whatever takes <see cref="AnimatedProperty.Alpha"/> on the object (a control group, a graphic).</summary>
    public AnimationClip Alpha(float from, float to, Ease ease = Ease.Linear) =>
        Float(AnimatedProperty.Alpha, from, to, ease);

    /// <summary>Tints whatever takes <see cref="AnimatedProperty.Color"/>, else the object's mesh renderer.</summary>
    public AnimationClip Color(Color from, Color to, Ease ease = Ease.Linear) =>
        AddTrack(go =>
        {
            var target = FindAnimatable(go, AnimatedProperty.Color);
            if (target != null) return t => target.SetAnimatedColor(AnimatedProperty.Color, Engine.Color.Lerp(from, to, t));
            var renderer = go.GetComponent<MeshRenderer>();
            if (renderer != null) return t => renderer.Color = Engine.Color.Lerp(from, to, t);
            return null;
        }, ease);

    /// <summary>Any float property an <see cref="IAnimatable"/> on the object takes.</summary>
    public AnimationClip Float(string property, float from, float to, Ease ease = Ease.Linear) =>
        AddTrack(go =>
        {
            var target = FindAnimatable(go, property);
            if (target == null) return null;
            return t => target.SetAnimatedFloat(property, from + (to - from) * t);
        }, ease);

    public static IAnimatable? FindAnimatable(GameObject go, string property)
    {
        foreach (var c in go.Components)
            if (c is IAnimatable a && !c.IsDestroyed && a.HasAnimatedProperty(property)) return a;
        return null;
    }

    public override string ToString() => Name;
}
