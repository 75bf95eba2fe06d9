namespace Quell.Engine.Interface;

/// <summary>
/// A list of listeners called in the order they were added. Adding the same listener twice calls it twice.
/// A listener added or removed during a call takes effect from the next call. A listener that throws is
/// logged as an error and the others still run.
/// </summary>
public class InterfaceEvent
{
    private Action[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    /// <summary>Removes the last-added registration of <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        int index = Array.LastIndexOf(listeners, listener);
        if (index < 0) return;
        var list = listeners.ToList();
        list.RemoveAt(index);
        listeners = list.ToArray();
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke()
    {
        var current = listeners;
        foreach (var listener in current)
        {
            try
            {
                listener();
            }
            catch (Exception error)
            {
                EngineLog.Error($"an interface listener failed: {error}");
            }
        }
    }
}

/// <summary>A list of listeners that receive a value, called in the order they were added (see <see cref="InterfaceEvent"/>).</summary>
public class InterfaceEvent<T>
{
    private Action<T>[] listeners = [];

    public int ListenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners = [.. listeners, listener];
    }

    public void RemoveListener(Action<T> listener)
    {
        int index = Array.LastIndexOf(listeners, listener);
        if (index < 0) return;
        var list = listeners.ToList();
        list.RemoveAt(index);
        listeners = list.ToArray();
    }

    public void RemoveAllListeners() => listeners = [];

    public void Invoke(T value)
    {
        var current = listeners;
        foreach (var listener in current)
        {
            try
            {
                listener(value);
            }
            catch (Exception error)
            {
                EngineLog.Error($"an interface listener failed: {error}");
            }
        }
    }
}
