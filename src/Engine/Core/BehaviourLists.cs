/*
 * Tracks which behaviours are due which callback and calls them in order. Register puts a
 * behaviour into a list for each callback bit in its mask and, if it has not started, deals with
 * its Start first; Unregister takes it out of the lists again. The host calls RunPendingStarts
 * ahead of each pass, because a pass skips behaviours that have not started. A behaviour stores
 * its own index in each list, so removal needs no search, but index and array must change
 * together.
 */
namespace Quillmoor.Engine;

/// <summary>
/// The live behaviours in per-callback lists, in the order they went live. Removal leaves a hole that is
/// swept after the pass, so that order is kept and a behaviour removed mid-pass is skipped.
/// </summary>
public sealed class BehaviourLists
{
    private readonly SlotList update = new(SlotKind.Update);
    private readonly SlotList fixedUpdate = new(SlotKind.Fixed);
    private readonly SlotList lateUpdate = new(SlotKind.Late);
    private readonly List<Behaviour> pendingStart = new(64);

    public int UpdateCount => update.LiveCount;

    public int FixedUpdateCount => fixedUpdate.LiveCount;

    internal void Register(Behaviour b)
    {
        // A behaviour that goes dormant and live again before its Start is queued twice; the
        // started flag turns the later entry into a no-op.
        if (!b.started)
        {
            if ((b.mask & CallbackMask.Start) != 0)
            {
                pendingStart.Add(b);
            }
            else
            {
                // With no Start to wait for, it counts as started at once; otherwise Run would
                // keep skipping it.
                b.started = true;
            }
        }

        if ((b.mask & CallbackMask.Update) != 0)
        {
            update.Add(b);
        }

        if ((b.mask & CallbackMask.FixedUpdate) != 0)
        {
            fixedUpdate.Add(b);
        }

        if ((b.mask & CallbackMask.LateUpdate) != 0)
        {
            lateUpdate.Add(b);
        }
    }

    /// <summary>
    /// The pendingStart entry stays: RunPendingStarts passes over it while the behaviour is not
    /// live.
    /// </summary>
    internal void Unregister(Behaviour b)
    {
        update.Remove(b);
        fixedUpdate.Remove(b);
        lateUpdate.Remove(b);
    }

    /// <summary>Runs Start for every behaviour that went live and has not started (including ones made by these Starts).</summary>
    internal void RunPendingStarts()
    {
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.started || !b.live)
            {
                continue;
            }

            // Set before the call, so a Start that makes its own behaviour dormant and live again
            // does not queue it anew.
            b.started = true;
            b.Call(CallbackKind.Start);
        }

        // Keep the ones that went dormant before starting: they start when they go live again.
        pendingStart.RemoveAll(static b => b.started || b.IsDestroyed);
    }

    internal void RunUpdate() => update.Run(CallbackKind.Update);

    internal void RunFixedUpdate() => fixedUpdate.Run(CallbackKind.FixedUpdate);

    internal void RunLateUpdate() => lateUpdate.Run(CallbackKind.LateUpdate);

    private enum SlotKind
    {
        Update,
        Fixed,
        Late,
    }

    private sealed class SlotList(SlotKind kind)
    {
        private Behaviour?[] items = new Behaviour?[256];
        private int count;
        private int holes;

        /// <summary>
        /// With 5 entries used and 2 of them holes, this gives 3.
        /// </summary>
        public int LiveCount => count - holes;

        public void Add(Behaviour b)
        {
            // A negative slot means "not in this list", so adding twice changes nothing.
            if (Slot(b) >= 0)
            {
                return;
            }

            if (count == items.Length)
            {
                Array.Resize(ref items, items.Length * 2);
            }

            items[count] = b;
            SetSlot(b, count);
            count++;
        }

        public void Remove(Behaviour b)
        {
            var slot = Slot(b);
            if (slot < 0)
            {
                return;
            }

            items[slot] = null;
            SetSlot(b, -1);
            holes++;
        }

        public void Run(CallbackKind callback)
        {
            // The end is fixed here, so behaviours added by a callback wait for the next pass. One
            // removed and added again mid-pass moves to the tail and waits too.
            var end = count;
            for (var i = 0; i < end; i++)
            {
                var b = items[i];
                if (b is not null && b.started)
                {
                    b.Call(callback);
                }
            }

            // Sweeping inside the loop would shift entries under the index and skip some.
            if (holes > 0)
            {
                Compact();
            }
        }

        private void Compact()
        {
            var write = 0;
            for (var read = 0; read < count; read++)
            {
                var b = items[read];
                if (b is null)
                {
                    continue;
                }

                items[write] = b;
                SetSlot(b, write);
                write++;
            }

            // The tail still holds references to entries that moved down: [A, null, C, D] becomes
            // [A, C, D, D] with write at 3, so one entry is cleared and count becomes 3.
            Array.Clear(items, write, count - write);
            count = write;
            holes = 0;
        }

        private int Slot(Behaviour b) => kind switch
        {
            SlotKind.Update => b.updateSlot,
            SlotKind.Fixed => b.fixedSlot,
            _ => b.lateSlot,
        };

        private void SetSlot(Behaviour b, int slot)
        {
            switch (kind)
            {
                case SlotKind.Update: b.updateSlot = slot; break;
                case SlotKind.Fixed: b.fixedSlot = slot; break;
                default: b.lateSlot = slot; break;
            }
        }
    }
}
