namespace Funfair.Engine;

public enum TransitionKind { Trigger, Bool, ExitTime }

/// <summary>A move from one state to another. <see cref="From"/> null means "from any state".</summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to, TransitionKind kind, string? parameter, bool value, float exitTime)
    {
        From = from;
        To = to;
        Kind = kind;
        Parameter = parameter;
        BoolValue = value;
        ExitTime = exitTime;
    }

    public string? From { get; }
    public string To { get; }
    public TransitionKind Kind { get; }
    /// <summary>The trigger or bool name (null for exit-time transitions).</summary>
    public string? Parameter { get; }
    public bool BoolValue { get; }
    /// <summary>Normalized time of the source state at which an exit-time transition fires (1 = clip end).</summary>
    public float ExitTime { get; }
}

/// <summary>
/// States (name → clip), a default state and transitions; shared by any number of animators, it holds
/// no per-object state. Transitions are checked in this order each frame: any-state ones, then the
/// current state's, each group in the order added; the first that holds fires and at most one fires a
/// frame. Trigger transitions consume their trigger; a bool transition fires while the bool has the
/// value; an any-state transition never re-enters the state it leads to unless it is a trigger's.
/// <code>
/// var c = new AnimatorController()
///     .AddState("Hidden", hidden, isDefault: true).AddState("FadeIn", fadeIn).AddState("Shown", shown)
///     .AddTrigger("Hidden", "FadeIn", "Show")
///     .AddExit("FadeIn", "Shown");
/// </code>
/// </summary>
public sealed class AnimatorController(string name = "Controller")
{
    public const string AnyState = "Any State";

    readonly Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    readonly List<string> stateOrder = [];
    readonly List<AnimatorTransition> transitions = [];
    readonly Dictionary<string, AnimatorTransition[]> byState = new(StringComparer.Ordinal);
    AnimatorTransition[] fromAny = [];
    bool dirty = true;

    public string Name { get; } = name;
    public string? DefaultState { get; set; }
    public IReadOnlyList<string> States => stateOrder;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>Adds or replaces a state; the first state added is the default unless another says so.</summary>
    public AnimatorController AddState(string state, AnimationClip clip, bool isDefault = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(state);
        ArgumentNullException.ThrowIfNull(clip);
        if (state == AnyState) throw new ArgumentException($"'{AnyState}' is reserved.", nameof(state));
        if (!states.ContainsKey(state)) stateOrder.Add(state);
        states[state] = clip;
        if (isDefault || DefaultState == null) DefaultState = state;
        dirty = true;
        return this;
    }

    public bool HasState(string state) => states.ContainsKey(state);
    public AnimationClip? GetClip(string state) => states.GetValueOrDefault(state);

    /// <summary>On <paramref name="trigger"/>; <paramref name="from"/> may be <see cref="AnyState"/>.</summary>
    public AnimatorController AddTrigger(string from, string to, string trigger) =>
        Add(from, to, TransitionKind.Trigger, trigger, true, 0f);

    /// <summary>While the bool <paramref name="parameter"/> equals <paramref name="value"/>.</summary>
    public AnimatorController AddBool(string from, string to, string parameter, bool value) =>
        Add(from, to, TransitionKind.Bool, parameter, value, 0f);

    /// <summary>When <paramref name="from"/>'s clip reaches <paramref name="exitTime"/> (normalized; 1 = its end).</summary>
    public AnimatorController AddExit(string from, string to, float exitTime = 1f) =>
        Add(from, to, TransitionKind.ExitTime, null, false, Math.Max(0f, exitTime));

    AnimatorController Add(string from, string to, TransitionKind kind, string? parameter, bool value, float exitTime)
    {
        ArgumentException.ThrowIfNullOrEmpty(from);
        ArgumentException.ThrowIfNullOrEmpty(to);
        if (kind != TransitionKind.ExitTime) ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (from == AnyState && kind == TransitionKind.ExitTime)
            throw new ArgumentException("An exit-time transition needs a source state.", nameof(from));
        transitions.Add(new AnimatorTransition(from == AnyState ? null : from, to, kind, parameter, value, exitTime));
        dirty = true;
        return this;
    }

    internal ReadOnlySpan<AnimatorTransition> AnyStateTransitions
    {
        get { Index(); return fromAny; }
    }

    internal ReadOnlySpan<AnimatorTransition> TransitionsFrom(string state)
    {
        Index();
        return byState.TryGetValue(state, out var list) ? list : [];
    }

    void Index()
    {
        if (!dirty) return;
        dirty = false;
        fromAny = transitions.Where(t => t.From == null).ToArray();
        byState.Clear();
        foreach (var group in transitions.Where(t => t.From != null).GroupBy(t => t.From!))
            byState[group.Key] = group.ToArray();
    }
}
