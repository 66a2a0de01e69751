using Quillmoor.Engine;

namespace Quillmoor.Platform.Utils;

/// <summary>
/// Spare copies of prototype objects (scene objects or components), kept per prototype. A pop without a
/// spare makes a new copy of the prototype under the prototype's parent.
/// </summary>
public sealed class Pool<T>
    where T : EngineObject
{
    private readonly Dictionary<T, Stack<T>> pool = new(ReferenceEqualityComparer.Instance);

    public Stack<T> GetObjectsStack(T instance)
    {
        if (!pool.TryGetValue(instance, out var stack))
        {
            stack = new Stack<T>();
            pool[instance] = stack;
        }

        return stack;
    }

    /// <summary>Keeps a spare copy of <paramref name="instance"/>; a missing or destroyed one is not kept.</summary>
    public void Push(T instance, T? poolObject)
    {
        if (!poolObject.Exists())
        {
            return;
        }

        GetObjectsStack(instance).Push(poolObject);
    }

    /// <summary>A spare copy of the prototype, or a new one. Spares destroyed while they waited are dropped.</summary>
    public T Pop(T instance)
    {
        var stack = GetObjectsStack(instance);
        while (stack.Count > 0)
        {
            var spare = stack.Pop();
            if (spare.Exists())
            {
                return spare;
            }
        }

        return Clone(instance);
    }

    /// <summary>Destroys every spare of the prototype that still exists (never the prototype itself).</summary>
    public void DestroyPoolObjects(T instance)
    {
        var stack = GetObjectsStack(instance);
        while (stack.Count > 0)
        {
            var spare = stack.Pop();
            if (spare.Exists() && !ReferenceEquals(spare, instance))
            {
                EngineObject.Destroy(spare is Component component ? component.SceneObject : spare);
            }
        }
    }

    public void DestroyAllPoolObjects()
    {
        foreach (var prototype in pool.Keys.ToArray())
        {
            DestroyPoolObjects(prototype);
        }
    }

    private static T Clone(T instance)
    {
        switch (instance)
        {
            case SceneObject obj:
                return (T)(EngineObject)SceneObject.Instantiate(obj, obj.Transform.Parent);
            case Component component:
                return (T)(EngineObject)SceneObject.Instantiate(component, component.Transform.Parent);

            default:
                throw new NotSupportedException("a pool can copy scene objects and components, not " + instance.GetType().Name);
        }
    }
}
