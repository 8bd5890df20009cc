namespace Funfair.Engine;

/// <summary>
/// Plays the clips of an <see cref="AnimatorController"/> on its object, moved between states by
/// triggers, bools and clip ends.
/// <para>Each frame, after routines and before LateUpdate (see <see cref="Frame.Run"/>), an enabled
/// animator: enters its pending state (the default one after <see cref="Controller"/> is set, or the
/// one given to <see cref="Play"/>) and applies its first pose, which is all it does that frame; or,
/// if its time moves this frame (<see cref="Speed"/> × game delta, or
/// real delta with <see cref="UseUnscaledTime"/>), fires the first transition whose trigger or bool
/// holds — the new state starts at time 0 and moves from the next frame — or else advances the
/// clip, applies the pose, raises <see cref="ClipEnded"/> and the clip's end listeners when the clip
/// ends (once for a clip that does not loop, at every wrap for one that does) and then takes an
/// exit-time transition. A scaled animator is frozen while the time scale is 0: triggers set then
/// stay pending.</para>
/// <para>Tracks bind to the object's components when a state is first entered; a clip whose tracks
/// all found their target keeps that binding, so a steady frame allocates nothing.</para>
/// </summary>
public sealed class Animator : Component
{
    readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly Dictionary<AnimationClip, Action<float>?[]> bindings = [];
    readonly Dictionary<string, List<Action>> clipEndListeners = new(StringComparer.Ordinal);

    AnimatorController? controller;
    string currentState = "";
    AnimationClip? clip;
    Action<float>?[] setters = [];
    float time;
    int endsRaised;
    bool pendingEnter;
    float pendingNormalizedTime;
    int stateVersion;

    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            bindings.Clear();
            clip = null;
            setters = [];
            currentState = value?.DefaultState ?? "";
            pendingEnter = currentState.Length > 0;
            pendingNormalizedTime = 0;
            stateVersion++;
        }
    }

    /// <summary>Runs on real time, so it plays while the game is paused (UI fades).</summary>
    public bool UseUnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>The state playing, or the one that will be entered on the next frame; "" without a controller.</summary>
    public string CurrentState => currentState;
    public AnimationClip? CurrentClip => pendingEnter ? controller?.GetClip(currentState) : clip;

    /// <summary>Clip time over clip length; counts on past 1 for a looping clip (1.5 = halfway through the second pass).</summary>
    public float NormalizedTime
    {
        get
        {
            if (pendingEnter) return pendingNormalizedTime;
            if (clip == null) return 0;
            return clip.Length > 0 ? time / clip.Length : 1f;
        }
    }

    public bool IsInState(string state) => string.Equals(currentState, state, StringComparison.Ordinal);

    /// <summary>Raised with the state name when its clip ends (see the class notes for when).</summary>
    public event Action<Animator, string>? ClipEnded;

    /// <summary>Calls <paramref name="listener"/> whenever the clip named <paramref name="clipName"/> ends on this animator.</summary>
    public void AddClipEndListener(string clipName, Action listener)
    {
        if (!clipEndListeners.TryGetValue(clipName, out var list)) clipEndListeners[clipName] = list = [];
        list.Add(listener);
    }

    public void RemoveClipEndListener(string clipName, Action listener)
    {
        if (clipEndListeners.TryGetValue(clipName, out var list)) list.Remove(listener);
    }

    /// <summary>Sets a trigger; it stays set until a transition consumes it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);
    public bool IsTriggerSet(string name) => triggers.Contains(name);
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Jumps to <paramref name="state"/>; it is entered (and its pose applied) on the next animator step.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (controller == null || !controller.HasState(state))
        {
            Log.Warning($"Animator on '{GameObject.Name}': no state '{state}' to play.");
            return;
        }
        currentState = state;
        pendingEnter = true;
        pendingNormalizedTime = Math.Max(0f, normalizedTime);
        stateVersion++;
    }

    protected internal override void OnEnable() => World.Animators.Add(this);
    protected internal override void OnDisable() => World.Animators.Remove(this);

    internal void Step(float dt, float unscaledDt)
    {
        if (controller == null) return;
        if (pendingEnter)
        {
            Enter(currentState, pendingNormalizedTime);
            return;
        }
        if (clip == null) return;
        var delta = (UseUnscaledTime ? unscaledDt : dt) * Speed;
        if (delta <= 0f) return;
        if (TryParameterTransition()) return;

        time += delta;
        var length = clip.Length;
        if (!clip.Loop && time >= length) time = length;
        Sample();
        var version = stateVersion;
        var ends = length > 0 ? (int)(time / length) : 1;
        if (!clip.Loop) ends = Math.Min(ends, 1);
        while (endsRaised < ends)
        {
            endsRaised++;
            RaiseEnded();
            if (version != stateVersion || controller == null || IsDestroyed) return;
        }
        TryExitTransition();
    }

    bool TryParameterTransition()
    {
        foreach (var t in controller!.AnyStateTransitions)
        {
            if (t.Kind == TransitionKind.Bool && t.To == currentState) continue;
            if (Holds(t)) { Fire(t); return true; }
        }
        foreach (var t in controller.TransitionsFrom(currentState))
        {
            if (t.Kind == TransitionKind.ExitTime) continue;
            if (Holds(t)) { Fire(t); return true; }
        }
        return false;
    }

    bool Holds(AnimatorTransition t) => t.Kind switch
    {
        TransitionKind.Trigger => triggers.Contains(t.Parameter!),
        TransitionKind.Bool => GetBool(t.Parameter!) == t.BoolValue,
        _ => false,
    };

    void TryExitTransition()
    {
        var normalized = NormalizedTime;
        foreach (var t in controller!.TransitionsFrom(currentState))
        {
            if (t.Kind != TransitionKind.ExitTime || normalized < t.ExitTime) continue;
            Fire(t);
            return;
        }
    }

    void Fire(AnimatorTransition t)
    {
        if (t.Kind == TransitionKind.Trigger) triggers.Remove(t.Parameter!);
        if (!controller!.HasState(t.To))
        {
            Log.Warning($"Animator on '{GameObject.Name}': transition to unknown state '{t.To}'.");
            return;
        }
        Enter(t.To, 0f);
    }

    void Enter(string state, float normalizedTime)
    {
        pendingEnter = false;
        stateVersion++;
        currentState = state;
        clip = controller!.GetClip(state);
        if (clip == null)
        {
            Log.Warning($"Animator on '{GameObject.Name}': no state '{state}'.");
            setters = [];
            return;
        }
        setters = BindingsFor(clip);
        time = normalizedTime * clip.Length;
        if (!clip.Loop && time > clip.Length) time = clip.Length;
        endsRaised = clip.Length > 0 ? (int)(time / clip.Length) : 0;
        if (!clip.Loop) endsRaised = Math.Min(endsRaised, clip.Length > 0 && time >= clip.Length ? 1 : 0);
        Sample();
    }

    Action<float>?[] BindingsFor(AnimationClip c)
    {
        if (bindings.TryGetValue(c, out var cached)) return cached;
        var tracks = c.Tracks;
        var bound = new Action<float>?[tracks.Count];
        var complete = true;
        for (int i = 0; i < bound.Length; i++)
        {
            try { bound[i] = tracks[i].Bind(GameObject); }
            catch (Exception e) { Log.Error($"Animator on '{GameObject.Name}': clip '{c.Name}' track {i} failed to bind: {e.Message}"); }
            complete &= bound[i] != null;
        }
        // A track without a target may find one later (a component added after the animator).
        if (complete) bindings[c] = bound;
        return bound;
    }

    void Sample()
    {
        var c = clip!;
        var length = c.Length;
        var t = time;
        if (c.Loop && length > 0 && t >= length)
        {
            t %= length;
            // The exact end of a pass shows the last pose, not the first.
            if (t == 0) t = length;
        }
        var tracks = c.Tracks;
        for (int i = 0; i < setters.Length; i++)
        {
            var setter = setters[i];
            if (setter == null) continue;
            try { setter(tracks[i].Progress(t, length)); }
            catch (Exception e)
            {
                Log.Error($"Animator on '{GameObject.Name}': clip '{c.Name}' track {i} failed: {e.Message}");
                setters[i] = null;
            }
        }
    }

    void RaiseEnded()
    {
        var state = currentState;
        var clipName = clip!.Name;
        try { ClipEnded?.Invoke(this, state); }
        catch (Exception e) { ObjectRegistry.Report(this, "ClipEnded", e); }
        if (!clipEndListeners.TryGetValue(clipName, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i](); }
            catch (Exception e) { ObjectRegistry.Report(this, "clip end listener", e); }
        }
    }
}
