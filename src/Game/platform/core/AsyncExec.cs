using System.Collections;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Platform.Utils;

/// <summary>
/// Runs routines that span frames on one object of its own ("QuillmoorAsyncExes", kept across scene loads),
/// so that code outside the scene can wait across frames on the main thread.
/// </summary>
public sealed class AsyncExec : Behaviour
{
    public const string OBJECT_NAME = "QuillmoorAsyncExes";

    public static bool initialized;
    public static AsyncExec? asyncImpl;

    static AsyncExec()
    {
        EngineReset.Register(static () =>
        {
            initialized = false;
            asyncImpl = null;
        });
    }

    /// <summary>
    /// Starts the routine that <paramref name="asyncMethod"/> makes from the argument and the callback; the
    /// routine calls the callback itself when it is done. Nothing happens while the application is not running.
    /// </summary>
    public static void RunWithCallback<TArgument, TResult>(
        Func<TArgument, Action<TResult>, IEnumerator> asyncMethod, TArgument argument, Action<TResult> callback)
    {
        if (!Application.IsPlaying)
        {
            return;
        }

        if (!initialized)
        {
            var holder = new SceneObject(OBJECT_NAME);
            asyncImpl = holder.AddComponent<AsyncExec>();
            Log.Info("Quillmoor AsyncExes Object Created");
        }

        if (asyncImpl.Exists())
        {
            asyncImpl.StartRoutine(asyncMethod(argument, callback));
        }
    }

    protected override void Awake()
    {
        if (initialized)
        {
            Log.Warning("Two or more Quillmoor AsyncExes objects created. If you have several scenes consider creating Quillmoor AsyncExes in Init scene.");
            DestroyImmediate(SceneObject);
            return;
        }

        initialized = true;
        SceneObject.KeepAcrossSceneLoads();
    }
}
