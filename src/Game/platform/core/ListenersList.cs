namespace Quillmoor.Platform.Utils;

/// <summary>
/// A list of listeners that may be changed while it is being walked, from any thread. Additions and
/// removals wait in their own lists and are applied (removals first) at the start of the next walk. Each of
/// the three lists has its own lock; adding and removing take only their pending list's lock, and a walk
/// calls the listeners that were in the list when it started, in list order, outside every lock, so a
/// listener may add, remove or walk again.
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

    /// <summary>Applies the pending removals (first occurrence each), then the pending additions, as one step.</summary>
    public void Update()
    {
        // The current list's lock is taken first and the pending lists' inside it, always in this order, so
        // that two threads updating at once cannot apply one listener's removal before its addition.
        lock (listeners)
        {
            lock (toRemove)
            {
                foreach (var listener in toRemove)
                {
                    listeners.Remove(listener);
                }

                toRemove.Clear();
            }

            lock (toAdd)
            {
                listeners.AddRange(toAdd);
                toAdd.Clear();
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
