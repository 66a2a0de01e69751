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
/// An event of a widget (a click, a value change): calls bound by name in the layout (copied with templates)
/// and listeners added in code (not copied). Listeners may add or remove listeners while it is raised.
/// </summary>
[Serializable]
public class UiEvent
{
    public List<BoundCall> calls = [];
    [NonSerialized] private Action? listeners;

    public void AddListener(Action listener) => listeners += listener;

    public void RemoveListener(Action listener) => listeners -= listener;

    public void RemoveAllListeners() => listeners = null;

    /// <summary>Binds a parameterless operation of a component by name.</summary>
    public void Bind(Component target, string method) => calls.Add(new BoundCall { target = target, method = method });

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
public class UiEvent<T>
{
    public List<BoundCall> calls = [];
    [NonSerialized] private Action<T>? listeners;

    public void AddListener(Action<T> listener) => listeners += listener;

    public void RemoveListener(Action<T> listener) => listeners -= listener;

    public void RemoveAllListeners() => listeners = null;

    public void Bind(Component target, string method) => calls.Add(new BoundCall { target = target, method = method });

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
