using System.Collections;

namespace Funfair.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="GameObject"/>.
/// <para>Callback order for one component:</para>
/// <list type="number">
/// <item>Awake — once, when the component is added to an object that is active in the hierarchy
/// (or on the first activation of an inactive one).</item>
/// <item>OnEnable — right after Awake, and each time the component or its object becomes active again.</item>
/// <item>Start — once, at the start of the first frame in which the component is active and enabled,
/// before its first Update. A component added during a frame's Update starts on the next frame.</item>
/// <item>Update, then LateUpdate — every frame while active and enabled.</item>
/// <item>OnDisable — when the component or its object is deactivated, and before OnDestroy.</item>
/// <item>OnDestroy — once, when the object is destroyed (at the end of the frame for <see cref="Destroy"/>).</item>
/// </list>
/// <para>Order inside one frame (see <see cref="Frame.Run"/>): input, main-thread work (web request
/// completions), pending scene load, Start, physics (OnTriggerEnter/Exit, OnCollisionEnter),
/// UI pointer routing (button clicks), Update, routines and timed invokes, animators, LateUpdate,
/// particles and audio, end-of-frame destroys.</para>
/// </summary>
public abstract class Component
{
    internal ComponentState State;
    internal bool StartQueued;
    /// <summary>Routines of this component still running, so stopping them skips the scan when there are none.</summary>
    internal int RoutineCount;
    /// <summary>Place in the world's list of its kind (see <see cref="ComponentList{T}"/>), else -1.</summary>
    internal int ListSlot = -1;
    bool enabled = true;

    GameObject gameObject = null!;
    // Kept beside the object: physics and drawing read it for every component every frame.
    Transform transform = null!;

    public GameObject GameObject
    {
        get => gameObject;
        internal set
        {
            gameObject = value;
            transform = value.Transform;
        }
    }

    public Transform Transform => transform;
    internal World World => GameObject.World;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    /// <summary>Disabling stops Update/LateUpdate and calls OnDisable; the object stays alive.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObject == null || !GameObject.ActiveInHierarchy || State == ComponentState.Destroyed) return;
            if (value) GameObject.World.Objects.EnableComponent(this);
            else GameObject.World.Objects.DisableComponent(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && State is ComponentState.Awake or ComponentState.Started
        && GameObject.ActiveInHierarchy;

    public bool IsDestroyed => State == ComponentState.Destroyed;

    internal bool IsEnabledFlag => enabled;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    // Routines and timed calls belong to the component: they stop when it is destroyed
    // or its object is deactivated.
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.World.Routines.Start(this, routine);
    public void StopCoroutine(Coroutine? routine) => GameObject.World.Routines.Stop(routine);
    public void StopAllCoroutines() => GameObject.World.Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> game seconds, then every <paramref name="rate"/>.</summary>
    public void InvokeRepeating(Action action, float delay, float rate) => GameObject.World.Routines.Invoke(this, action, delay, rate);
    public void Invoke(Action action, float delay) => GameObject.World.Routines.Invoke(this, action, delay, 0f);
    public void CancelInvoke() => GameObject.World.Routines.CancelInvokes(this, null);
    public void CancelInvoke(Action action) => GameObject.World.Routines.CancelInvokes(this, action);
    public bool IsInvoking(Action action) => GameObject.World.Routines.IsInvoking(this, action);

    /// <summary>Destroys an object or component at the end of the frame.</summary>
    public static void Destroy(GameObject? target) => target?.Destroy();
    public static void Destroy(Component? target) => target?.GameObject.RemoveComponentDeferred(target);
    public static void DestroyImmediate(GameObject? target) => target?.DestroyImmediate();
    public static void DontDestroyOnLoad(GameObject target) => target.KeepAcrossScenes();

    public override string ToString() => $"{GameObject?.Name}({GetType().Name})";
}

internal enum ComponentState : byte { Created, Awake, Started, Destroyed }
