namespace Quillmoor.Platform.Utils;

/// <summary>
/// A list of listeners that may be changed while it is being walked, from any thread. Additions and
/// removals wait in their own lists and are applied (removals first) at the start of the next walk; each of
/// the three lists has its own lock and no two are held at once. A walk calls the listeners that were in
/// the list when it started, in list order, outside every lock, so a listener may add, remove or walk again.
/// </summary>
public sealed class ListenersList<T>
    where T : class
{
    private readonly List<T> listeners = [];
    private readonly List<T> toAdd = [];
    private readonly List<T> toRemove = [];

    public int Count
    {
        get
        {
            lock (listeners)
            {
                return listeners.Count;
            }
        }
    }

    public void Add(T? listener)
    {
        if (listener is null)
        {
            return;
        }

        lock (toAdd)
        {
            toAdd.Add(listener);
        }
    }

    public void Remove(T? listener)
    {
        if (listener is null)
        {
            return;
        }

        lock (toRemove)
        {
            toRemove.Add(listener);
        }
    }

    /// <summary>Applies the pending removals (first occurrence each), then the pending additions.</summary>
    public void Update()
    {
        T[]? removals = null;
        lock (toRemove)
        {
            if (toRemove.Count > 0)
            {
                removals = [.. toRemove];
                toRemove.Clear();
            }
        }

        T[]? additions = null;
        lock (toAdd)
        {
            if (toAdd.Count > 0)
            {
                additions = [.. toAdd];
                toAdd.Clear();
            }
        }

        if (removals is null && additions is null)
        {
            return;
        }

        lock (listeners)
        {
            if (removals is not null)
            {
                foreach (var listener in removals)
                {
                    listeners.Remove(listener);
                }
            }

            if (additions is not null)
            {
                listeners.AddRange(additions);
            }
        }
    }

    public void Each(Action<T>? action)
    {
        Update();
        if (action is null)
        {
            return;
        }

        T[] snapshot;
        lock (listeners)
        {
            if (listeners.Count == 0)
            {
                return;
            }

            snapshot = [.. listeners];
        }

        foreach (var listener in snapshot)
        {
            action(listener);
        }
    }

    /// <summary>Empties the current listeners; pending additions and removals stay.</summary>
    public void Clear()
    {
        lock (listeners)
        {
            listeners.Clear();
        }
    }
}
