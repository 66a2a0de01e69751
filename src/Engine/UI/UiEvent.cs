using System.Collections.Concurrent;
using System.Reflection;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.UI;

/// <summary>
/// A call bound in a layout: an operation named <see cref="method"/> on the component <see cref="target"/>.
/// Template instances remap the target to their own copy, so a button in a screen template calls its own
/// screen's handler.
/// </summary>
[Serializable]
public sealed class BoundCall
{
    public Component? target;
    public string method = string.Empty;
}

/// <summary>
/// An event of a widget (a click, a value change): calls bound by name in the layout and listeners added in code.
/// Both follow a clone of the tree (see <see cref="UiListeners.Remap{T}"/>). Listeners may add or remove listeners
/// while it is raised.
/// </summary>
[Serializable]
public class UiEvent : ICloneCopied
{
    public List<BoundCall> calls = [];
    [NonSerialized] private Action? listeners;

    /// <summary>Adds a listener; one already listening (the same method on the same target) is not added twice.</summary>
    public void AddListener(Action listener)
    {
        if (!UiListeners.Listens(listeners, listener))
        {
            listeners += listener;
        }
    }

    public void RemoveListener(Action listener) => listeners -= listener;

    public void RemoveAllListeners() => listeners = null;

    /// <summary>Binds a parameterless operation of a component by name.</summary>
    public void Bind(Component target, string method) => calls.Add(new BoundCall { target = target, method = method });

    object ICloneCopied.CloneCopy(CloneMap map, string where)
    {
        var copy = (UiEvent)MemberwiseClone();
        copy.calls = UiListeners.CopyCalls(calls, map);
        copy.listeners = UiListeners.Remap(listeners, map, where);
        return copy;
    }

    public void Invoke()
    {
        for (var i = 0; i < calls.Count; i++)
        {
            BoundCalls.Call(calls[i], null);
        }

        try
        {
            listeners?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "UI event listener");
        }
    }
}

/// <summary>An event with a value (a toggle's state, a scroll position); bound operations take the value or nothing.</summary>
[Serializable]
public class UiEvent<T> : ICloneCopied
{
    public List<BoundCall> calls = [];
    [NonSerialized] private Action<T>? listeners;

    /// <summary>Adds a listener; one already listening (the same method on the same target) is not added twice.</summary>
    public void AddListener(Action<T> listener)
    {
        if (!UiListeners.Listens(listeners, listener))
        {
            listeners += listener;
        }
    }

    public void RemoveListener(Action<T> listener) => listeners -= listener;

    public void RemoveAllListeners() => listeners = null;

    public void Bind(Component target, string method) => calls.Add(new BoundCall { target = target, method = method });

    object ICloneCopied.CloneCopy(CloneMap map, string where)
    {
        var copy = (UiEvent<T>)MemberwiseClone();
        copy.calls = UiListeners.CopyCalls(calls, map);
        copy.listeners = UiListeners.Remap(listeners, map, where);
        return copy;
    }

    public void Invoke(T value)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            BoundCalls.Call(calls[i], value);
        }

        try
        {
            listeners?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Exception(e, "UI event listener");
        }
    }
}

/// <summary>How an event's bound calls and code listeners follow a clone of the tree that holds it.</summary>
public static class UiListeners
{
    /// <summary>
    /// Whether the listener is among the listeners already: a component that subscribes when it starts finds its
    /// subscription already there when it is a clone of a started one.
    /// </summary>
    internal static bool Listens(Delegate? listeners, Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (listeners is null)
        {
            return false;
        }

        if (listeners.Equals(listener))
        {
            return true;
        }

        foreach (var d in listeners.GetInvocationList())
        {
            if (d.Equals(listener))
            {
                return true;
            }
        }

        return false;
    }

    internal static List<BoundCall> CopyCalls(List<BoundCall> calls, CloneMap map)
    {
        var copy = new List<BoundCall>(calls.Count);
        foreach (var call in calls)
        {
            copy.Add(new BoundCall { target = map.RemapOrNull(call.target), method = call.method });
        }

        return copy;
    }

    /// <summary>
    /// The listeners of a clone: a listener whose target is an object or component of the cloned tree calls that
    /// object's copy; a static listener, or one bound to something outside the tree, is kept as it is. A closure that
    /// captured objects of the tree cannot be moved to the copy safely (it would go on acting on the original): it is
    /// left out of the clone and logged as an error naming the tree and the field, so that the builder binds it to a
    /// component method instead.
    /// </summary>
    public static T? Remap<T>(T? listeners, CloneMap map, string where) where T : Delegate
    {
        if (listeners is null)
        {
            return null;
        }

        Delegate? result = null;
        foreach (var listener in listeners.GetInvocationList())
        {
            var target = listener.Target;
            Delegate? kept = listener;
            if (target is EngineObject eo)
            {
                if (map.Contains(eo))
                {
                    kept = Delegate.CreateDelegate(listener.GetType(), map.Remap(eo), listener.Method);
                }
            }
            else if (target is not null && CapturesTree(target, map, 0))
            {
                Log.Error("cloning '" + map.SourceName + "': the listener " + listener.Method.Name + " on " + where +
                    " is a closure over objects of the tree; its copy would act on the original, so the copy has none " +
                    "(bind a component's method instead)");
                kept = null;
            }

            result = Delegate.Combine(result, kept);
        }

        return (T?)result;
    }

    /// <summary>Whether a compiler-made closure holds (in its captured variables, or its outer scopes') an object of the tree.</summary>
    private static bool CapturesTree(object closure, CloneMap map, int depth)
    {
        var type = closure.GetType();
        if (depth > 8 || !type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), inherit: false))
        {
            return false;
        }

        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var value = f.GetValue(closure);
            if ((value is EngineObject eo && map.Contains(eo)) || (value is not null && CapturesTree(value, map, depth + 1)))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Finds operations by name once per type and calls them.</summary>
internal static class BoundCalls
{
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> methods = new();

    public static void Call(BoundCall call, object? argument)
    {
        if (!call.target.Exists())
        {
            return;
        }

        var target = call.target;
        var argType = argument?.GetType();
        var method = Find(target.GetType(), call.method, argType);
        if (method is null)
        {
            Log.Warning("no operation '" + call.method + "' on " + target.GetType().Name + " of '" + target.Name + "'");
            return;
        }

        try
        {
            method.Invoke(target, method.GetParameters().Length == 0 ? null : [argument]);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, call.method + " on '" + target.Name + "'");
        }
    }

    /// <summary>An instance operation with this name taking one argument of the type (when given) or none.</summary>
    public static MethodInfo? Find(Type type, string name, Type? argType) =>
        methods.GetOrAdd((type, name, argType), static key =>
        {
            var (t, n, a) = key;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
            MethodInfo? none = null;
            for (var ty = t; ty is not null; ty = ty.BaseType)
            {
                foreach (var m in ty.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.IsGenericMethodDefinition)
                    {
                        continue;
                    }

                    var ps = m.GetParameters();
                    if (a is not null && ps.Length == 1 && ps[0].ParameterType.IsAssignableFrom(a))
                    {
                        return m;
                    }

                    if (ps.Length == 0)
                    {
                        none ??= m;
                    }
                }
            }

            return none;
        });
}
