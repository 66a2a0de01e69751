using System.Diagnostics.CodeAnalysis;

namespace Quillmoor.Engine;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed: scene objects and their components.
/// A destroyed object stays a valid reference but reports <see cref="IsDestroyed"/>; use
/// <see cref="EngineObjectExtensions.Exists"/> for "if it still exists".
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>True once the object has been destroyed (at once, or at the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed => destroyed;

    public abstract string Name { get; set; }

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed)
        {
            return;
        }

        var host = GameHost.Current;
        if (delay > 0f)
        {
            host.Timers.Schedule(() => Destroy(obj), delay, realTime: false);
            return;
        }

        host.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now: its callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed)
        {
            return;
        }

        switch (obj)
        {
            case SceneObject so:
                so.DestroyNow();
                break;
            case Component c:
                c.DestroyNow();
                break;
        }
    }

    public override string ToString() => Name + (destroyed ? " (destroyed)" : string.Empty);
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.destroyed;
}

/// <summary>
/// Marks a non-public field as an authored setting: it is copied when a template is instantiated,
/// as public fields are. Runtime state is left out and starts from the constructor's value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute;

/// <summary>Keeps a public field out of template copies: the instance starts with the constructor's value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
