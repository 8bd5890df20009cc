/*
 * Drives component callbacks and keeps the lists a frame walks. Register sorts a new component
 * into the update lists by what its type overrides; Activate then runs Awake and OnEnable and
 * queues it for RunStarts, after which RunUpdates and RunLateUpdates pick it up. Destroying only
 * marks entries, and FlushDestroys works off the queues and compacts the lists, so indexes stay
 * valid while a list is walked. Exceptions from callbacks are logged per component and do not stop
 * the others.
 */
using System.Reflection;

namespace Funfair.Engine;

/// <summary>
/// One world's registry behind game objects: every live object and component, the lists the
/// frame walks, the start queue and the end-of-frame destroy queue. Hosts drive it through
/// <see cref="Frame.Run"/>.
/// </summary>
internal sealed class ObjectRegistry(World world)
{
    internal readonly List<GameObject> Objects = [];
    internal bool ObjectsDirty;

    readonly List<Component> updaters = [];
    readonly List<Component> lateUpdaters = [];
    bool componentsDirty;
    /// <summary>
    /// Two lists that trade places in RunStarts, so a Start callback can queue more components
    /// while the other list is being walked.
    /// </summary>
    List<Component> startQueue = [];
    List<Component> startWorking = [];
    readonly List<GameObject> destroyObjects = [];
    readonly List<Component> destroyComponents = [];
    /// <summary>
    /// Reflection runs once per component type; later components of that type reuse the answer.
    /// </summary>
    readonly Dictionary<Type, (bool Update, bool Late)> callbackCache = [];

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    internal Scene SceneForNewObjects => world.Scenes.SceneUnderConstruction ?? world.Scenes.Active;

    internal void Register(Component component)
    {
        var (update, late) = CallbacksOf(component.GetType());
        if (update) updaters.Add(component);
        if (late) lateUpdaters.Add(component);
    }

    (bool, bool) CallbacksOf(Type type)
    {
        if (callbackCache.TryGetValue(type, out var flags)) return flags;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Reflection finds the most derived version of the method, so a declaring type other than
        // Component means it is overridden. A type overriding Update alone gives (true, false) and
        // joins only the updaters.
        bool Overrides(string name) => type.GetMethod(name, all, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        flags = (Overrides(nameof(Component.Update)), Overrides(nameof(Component.LateUpdate)));
        callbackCache[type] = flags;
        return flags;
    }

    internal void Activate(Component c)
    {
        if (c.State == ComponentState.Destroyed) return;
        if (c.State == ComponentState.Created)
        {
            // Set before the call, so an Awake that leads back here does not run a second time.
            c.State = ComponentState.Awake;
            Safe(c, static x => x.Awake(), "Awake");
            // Awake may have destroyed the component or switched its object off; OnEnable must not
            // follow then.
            if (c.State == ComponentState.Destroyed || !c.GameObject.ActiveInHierarchy) return;
        }
        if (c.IsEnabledFlag) EnableComponent(c);
    }

    internal void Deactivate(Component c)
    {
        // Routines stop when the object goes inactive; DisableComponent, used when only the
        // component is switched off, does not stop them.
        world.Routines.StopRoutines(c);
        if (c.State is ComponentState.Awake or ComponentState.Started && c.IsEnabledFlag)
            Safe(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void EnableComponent(Component c)
    {
        // A sibling's Awake can enable a component that is not awake yet. Activate runs its Awake
        // first and then comes back here.
        if (c.State == ComponentState.Created) { Activate(c); return; }
        Safe(c, static x => x.OnEnable(), "OnEnable");
        // Only a component that has not started is queued, and StartQueued keeps it from being
        // queued twice when it is switched off and on before its Start.
        if (c.State == ComponentState.Awake && !c.StartQueued)
        {
            c.StartQueued = true;
            startQueue.Add(c);
        }
    }

    internal void DisableComponent(Component c)
    {
        if (c.State is ComponentState.Awake or ComponentState.Started)
            Safe(c, static x => x.OnDisable(), "OnDisable");
    }

    /// <summary>
    /// A component that never woke gets neither callback. The state changes last, so during
    /// OnDisable and OnDestroy the component does not yet count as destroyed.
    /// </summary>
    internal void DestroyComponent(Component c, bool objectActive)
    {
        if (c.State == ComponentState.Destroyed) return;
        var wasAwake = c.State is ComponentState.Awake or ComponentState.Started;
        if (objectActive && wasAwake && c.IsEnabledFlag) Safe(c, static x => x.OnDisable(), "OnDisable");
        world.Routines.StopAll(c);
        if (wasAwake) Safe(c, static x => x.OnDestroy(), "OnDestroy");
        c.State = ComponentState.Destroyed;
        componentsDirty = true;
    }

    internal void QueueDestroy(GameObject go) => destroyObjects.Add(go);
    internal void QueueDestroy(Component c) => destroyComponents.Add(c);

    internal void RunStarts()
    {
        // Components queued by a Start callback are started in the same call, before any Update.
        while (startQueue.Count > 0)
        {
            (startQueue, startWorking) = (startWorking, startQueue);
            for (int i = 0; i < startWorking.Count; i++)
            {
                var c = startWorking[i];
                // Cleared even if the component is skipped below, so one that is inactive now can
                // queue again when it is next enabled.
                c.StartQueued = false;
                if (c.State != ComponentState.Awake || !c.IsActiveAndEnabled) continue;
                // Set before the call, so a component that disables and enables itself in Start is
                // not queued again.
                c.State = ComponentState.Started;
                Safe(c, static x => x.Start(), "Start");
            }
            startWorking.Clear();
        }
    }

    internal void RunUpdates()
    {
        // The count is taken up front: components registered by an Update are left for the next
        // pass.
        var count = updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updaters[i];
            if (c.State != ComponentState.Started || !c.IsActiveAndEnabled) continue;
            try { c.Update(); }
            catch (Exception e) { Report(c, "Update", e); }
        }
    }

    internal void RunLateUpdates()
    {
        var count = lateUpdaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = lateUpdaters[i];
            if (c.State != ComponentState.Started || !c.IsActiveAndEnabled) continue;
            try { c.LateUpdate(); }
            catch (Exception e) { Report(c, "LateUpdate", e); }
        }
    }

    internal void FlushDestroys()
    {
        // Destroys requested by OnDestroy callbacks are applied in the same flush.
        for (int i = 0; i < destroyComponents.Count; i++)
        {
            var c = destroyComponents[i];
            // A component whose object is already gone had its callbacks when the object was
            // destroyed.
            if (!c.IsDestroyed && !c.GameObject.IsDestroyed) c.GameObject.RemoveComponentNow(c);
        }
        destroyComponents.Clear();
        // Runs after the components, so it also takes objects queued by their OnDestroy. An entry
        // already destroyed along with its parent returns at once. A component queued during this
        // loop stays for the next flush.
        for (int i = 0; i < destroyObjects.Count; i++) destroyObjects[i].DestroyImmediate();
        destroyObjects.Clear();
        Compact();
    }

    /// <summary>
    /// Keeps the order of the survivors, and with it the order of updates. The flags spare the scan
    /// when nothing was destroyed.
    /// </summary>
    internal void Compact()
    {
        if (componentsDirty)
        {
            updaters.RemoveAll(static c => c.IsDestroyed);
            lateUpdaters.RemoveAll(static c => c.IsDestroyed);
            componentsDirty = false;
        }
        if (ObjectsDirty)
        {
            Objects.RemoveAll(static g => g.IsDestroyed);
            ObjectsDirty = false;
        }
    }

    /// <summary>Calls a component callback; an exception is logged and the frame goes on.</summary>
    internal static void Safe(Component c, Action<Component> callback, string name)
    {
        try { callback(c); }
        catch (Exception e) { Report(c, name, e); }
    }

    internal static void Report(Component c, string callback, Exception e) =>
        Log.Error($"{c.GetType().Name}.{callback} on '{c.GameObject?.Name}' failed: {e}");
}
