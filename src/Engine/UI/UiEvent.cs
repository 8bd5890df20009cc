namespace Funfair.Engine;

/// <summary>
/// A list of listeners a control calls. Listeners run in the order added; one that throws is logged
/// and the rest still run. Adding or removing during a call takes effect from the next call.
/// Calling allocates nothing.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = [];
    Action[] snapshot = [];
    bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener)) dirty = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    public void Invoke()
    {
        if (dirty) { snapshot = [.. listeners]; dirty = false; }
        var current = snapshot;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](); }
            catch (Exception e) { UiEvents.Report(current[i], e); }
        }
    }
}

/// <summary>A list of listeners that receive a value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = [];
    Action<T>[] snapshot = [];
    bool dirty;

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        dirty = true;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (listeners.Remove(listener)) dirty = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        dirty = true;
    }

    public void Invoke(T value)
    {
        if (dirty) { snapshot = [.. listeners]; dirty = false; }
        var current = snapshot;
        for (int i = 0; i < current.Length; i++)
        {
            try { current[i](value); }
            catch (Exception e) { UiEvents.Report(current[i], e); }
        }
    }
}

internal static class UiEvents
{
    internal static void Report(Delegate listener, Exception e) =>
        Log.Error($"UI listener {listener.Method.DeclaringType?.Name}.{listener.Method.Name} failed: {e}");
}
