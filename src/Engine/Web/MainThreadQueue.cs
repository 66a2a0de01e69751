using System.Collections.Concurrent;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Web;

/// <summary>
/// Work finished on another thread (a transfer) handed back to the main thread: posted from anywhere, run by
/// <see cref="RunPending"/> once a frame from a pump object that <see cref="EnsurePump"/> makes on the main thread.
/// </summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> pending = new();
    private static MainThreadPump? pump;

    static MainThreadQueue()
    {
        EngineReset.Register(static () =>
        {
            pending.Clear();
            pump = null;
        });
    }

    public static void Post(Action action) => pending.Enqueue(action);

    /// <summary>Makes the pump if there is none (main thread only).</summary>
    public static void EnsurePump()
    {
        if (!pump.Exists())
        {
            var holder = new SceneObject("MainThreadQueue");
            holder.KeepAcrossSceneLoads();
            pump = holder.AddComponent<MainThreadPump>();
        }
    }

    /// <summary>Runs what was posted before this call; an exception in one is logged and the rest run.</summary>
    public static void RunPending()
    {
        var count = pending.Count;
        for (var i = 0; i < count && pending.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "main-thread completion");
            }
        }
    }

    private sealed class MainThreadPump : Behaviour
    {
        protected override void Update() => RunPending();
    }
}
