using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quillmoor.Engine;

/// <summary>Maps the objects and components of a source tree to their copies while a tree is cloned.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys are compared by reference, so an Equals override on a component cannot make two sources
    /// share an entry.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject source, EngineObject copy) => map[source] = copy;

    /// <summary>The name of the tree being cloned (a template's, or a live object's), for messages.</summary>
    public string SourceName { get; internal set; } = string.Empty;

    /// <summary>Whether the object is part of the tree being cloned.</summary>
    public bool Contains(EngineObject value) => map.ContainsKey(value);

    /// <summary>The copy of a reference into the cloned tree; any other reference is returned unchanged.</summary>
    public T Remap<T>(T value) where T : class
    {
        // Null fails the type test and comes back as null, so compiled copiers can pass unset
        // fields straight in.
        if (value is EngineObject eo && map.TryGetValue(eo, out var copy))
        {
            return (T)(object)copy;
        }

        return value;
    }

    public T? RemapOrNull<T>(T? value) where T : class => value is null ? null : Remap(value);

    internal int Count => map.Count;
}

/// <summary>
/// A value that makes its own copy when the tree holding it is cloned, in place of the field-by-field copy (an
/// event with listeners added in code, which the field copy cannot see).
/// </summary>
internal interface ICloneCopied
{
    /// <summary>The copy for the cloned tree; <paramref name="where"/> names the field (component and field) for messages.</summary>
    object CloneCopy(CloneMap map, string where);
}

/// <summary>
/// Copies object trees. For each component type a copy plan is compiled once: public fields and fields marked
/// <see cref="AuthoredAttribute"/> are copied; references to objects and components inside the tree are remapped
/// to their copies, lists and arrays are copied element by element, [Serializable] plain records are copied deeply,
/// and every other reference (meshes, materials, clips, configurations) is shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Keyed by the exact component type. If building a plan throws, nothing is cached and the next
    /// attempt throws again.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Plan> plans = new();

    /// <summary>Builds the plan of a type ahead of its first clone (templates do this when registered).</summary>
    public static void Prepare(Type componentType) => _ = PlanFor(componentType);

    public static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, CloneMap? map = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException("cannot instantiate the destroyed object '" + original.Name + "'");
        }

        map ??= new CloneMap();
        map.SourceName = original.Name;
        var pairs = new List<(Component Source, Component Copy)>(16);
        var asTemplate = parent?.SceneObject.IsTemplate ?? false;
        var root = CopyShell(original, map, pairs, asTemplate);

        foreach (var (source, copy) in pairs)
        {
            if (source is Transform st)
            {
                ((Transform)copy).CopyLocal(st);
                continue;
            }

            PlanFor(source.GetType()).Copy(source, copy, map);
        }

        foreach (var (source, copy) in pairs)
        {
            copy.OnCloned(source, map);
        }

        // Place the copy, then bring it to life top-down.
        var host = GameHost.Current;
        if (parent is null)
        {
            root.AdoptScene(host.Scenes.ActiveScene, template: false);
            root.Scene!.AddRoot(root);
        }
        else
        {
            parent.AddChildUnchecked(root.Transform);
            root.AdoptScene(parent.SceneObject.Scene, parent.SceneObject.IsTemplate);
        }

        if (position.HasValue || rotation.HasValue)
        {
            root.Transform.SetPositionAndRotation(position ?? root.Transform.Position, rotation ?? root.Transform.Rotation);
        }

        root.ActivateAfterClone();
        return root;
    }

    /// <summary>
    /// Works depth first: an object's transform, then its other components, then its children. The
    /// pairs list takes the same order, so parents are filled before their children.
    /// </summary>
    private static SceneObject CopyShell(SceneObject source, CloneMap map, List<(Component, Component)> pairs, bool asTemplate)
    {
        var copy = source.CreateCloneShell(asTemplate);
        map.Add(source, copy);
        map.Add(source.Transform, copy.Transform);
        pairs.Add((source.Transform, copy.Transform));
        // Starts at 1 because the shell already has its transform, mapped above; this relies on
        // the transform being component 0.
        for (var i = 1; i < source.components.Count; i++)
        {
            var sc = source.components[i];
            // A destroyed component gets no copy and no map entry, so a reference to it is carried
            // over unchanged.
            if (sc.IsDestroyed)
            {
                continue;
            }

            var cc = PlanFor(sc.GetType()).Create();
            copy.AddClonedComponent(cc);
            map.Add(sc, cc);
            pairs.Add((sc, cc));
        }

        foreach (var child in source.Transform.Children)
        {
            if (child.SceneObject.IsDestroyed)
            {
                continue;
            }

            var childCopy = CopyShell(child.SceneObject, map, pairs, asTemplate);
            copy.Transform.AddChildUnchecked(childCopy.Transform);
        }

        return copy;
    }

    private static Plan PlanFor(Type type) => plans.GetOrAdd(type, t => new Plan(t));

    private sealed class Plan
    {
        private readonly Func<Component> create;
        private readonly Action<object, object, CloneMap> copy;

        public Plan(Type type)
        {
            // Non-public constructors are accepted too. A missing one is reported while the plan
            // is built, which Prepare brings forward to registration.
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException("component type " + type.Name + " needs a parameterless constructor to be instantiated");
            create = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
            // The walk up the base types ends before Component, so its fields and those of
            // EngineObject keep the values the copy got when it was created and attached.
            copy = FieldCopier.Build(type, stopAt: typeof(Component));
        }

        public Component Create() => create();

        public void Copy(object source, object target, CloneMap map) => copy(source, target, map);
    }
}

/// <summary>Compiles field-by-field copy delegates following the rules of <see cref="Cloner"/>.</summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, Func<object, CloneMap, object>> recordCopiers = new();
    private static readonly MethodInfo remapMethod = typeof(CloneMap).GetMethod(nameof(CloneMap.Remap))!;
    /// <summary>
    /// The flags must match how CopyValue is declared: if it became public, this lookup would
    /// return null and Build would fail on it.
    /// </summary>
    private static readonly MethodInfo copyValueMethod = typeof(FieldCopier).GetMethod(nameof(CopyValue), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static Action<object, object, CloneMap> Build(Type type, Type stopAt)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var map = Expression.Parameter(typeof(CloneMap), "map");
        var typedSrc = Expression.Variable(type, "s");
        var typedDst = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(typedSrc, Expression.Convert(src, type)),
            Expression.Assign(typedDst, Expression.Convert(dst, type)),
        };

        foreach (var field in CopiedFields(type, stopAt))
        {
            var read = Expression.Field(typedSrc, field);
            Expression value = NeedsNoCopy(field.FieldType)
                ? read
                : typeof(EngineObject).IsAssignableFrom(field.FieldType)
                    ? Expression.Call(map, remapMethod.MakeGenericMethod(field.FieldType), read)
                    : Expression.Convert(Expression.Call(copyValueMethod, Expression.Convert(read, typeof(object)), map,
                        Expression.Constant(type.Name + "." + field.Name)), field.FieldType);
            body.Add(Expression.Assign(Expression.Field(typedDst, field), value));
        }

        body.Add(Expression.Empty());
        var block = Expression.Block([typedSrc, typedDst], body);
        return Expression.Lambda<Action<object, object, CloneMap>>(block, src, dst, map).Compile();
    }

    private static IEnumerable<FieldInfo> CopiedFields(Type type, Type stopAt)
    {
        // Reflection does not return a base class's private fields for a derived type, so each
        // level is read by itself; DeclaredOnly keeps inherited fields from turning up twice.
        for (var t = type; t is not null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields keep what the copy's constructor made. Delegates are left out,
                // so a copy does not start with the source's handlers.
                if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                // Tested before the inclusion rule below, so an exclusion mark wins over public or
                // authored.
                if (f.IsDefined(typeof(NotCopiedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(AuthoredAttribute)))
                {
                    yield return f;
                }
            }
        }
    }

    private static bool NeedsNoCopy(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || (t.IsValueType && !IsGenericCollection(t) && !HoldsEngineObjects(t)) ||
        (!t.IsValueType && !typeof(EngineObject).IsAssignableFrom(t) && !t.IsArray && !IsGenericCollection(t) && !IsPlainRecord(t) &&
         !typeof(ICloneCopied).IsAssignableFrom(t));

    private static readonly ConcurrentDictionary<Type, bool> structsWithReferences = new();

    /// <summary>Whether a struct carries references to objects or components (directly or in nested structs): those are remapped too.</summary>
    private static bool HoldsEngineObjects(Type t) => structsWithReferences.GetOrAdd(t, static type => Holds(type, 0));

    private static bool Holds(Type t, int depth)
    {
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum || depth > 4)
        {
            return false;
        }

        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (typeof(EngineObject).IsAssignableFrom(f.FieldType) || (f.FieldType != t && Holds(f.FieldType, depth + 1)))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsGenericCollection(Type t) =>
        t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>));

    /// <summary>
    /// The mark is not inherited: an unmarked class derived from a marked one is shared, not
    /// copied.
    /// </summary>
    private static bool IsPlainRecord(Type t) => t.IsClass && t.IsDefined(typeof(SerializableAttribute), inherit: false);

    /// <summary>Copies one field value that needs more than an assignment.</summary>
    private static object? CopyValue(object? value, CloneMap map, string where)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.Remap(eo);
            case ICloneCopied self:
                return self.CloneCopy(map, where);
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (!NeedsNoCopy(array.GetType().GetElementType()!))
                    {
                        for (var i = 0; i < copy.Length; i++)
                        {
                            copy.SetValue(CopyValue(copy.GetValue(i), map, where), i);
                        }
                    }

                    return copy;
                }

            case IList list when IsGenericCollection(value.GetType()):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    var plain = NeedsNoCopy(value.GetType().GetGenericArguments()[0]);
                    foreach (var item in list)
                    {
                        copy.Add(plain ? item : CopyValue(item, map, where));
                    }

                    return copy;
                }

            case IDictionary dict:
                {
                    var copy = (IDictionary)Activator.CreateInstance(value.GetType())!;
                    foreach (DictionaryEntry entry in dict)
                    {
                        copy[CopyValue(entry.Key, map, where)!] = CopyValue(entry.Value, map, where);
                    }

                    return copy;
                }

            default:
                var type = value.GetType();
                if (type.IsValueType && HoldsEngineObjects(type))
                {
                    // A boxed copy of the struct, its references remapped field by field (rare: reflection is fine).
                    var copy = RuntimeHelpers.GetObjectValue(value)!;
                    foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                    {
                        if (!NeedsNoCopy(f.FieldType))
                        {
                            f.SetValue(copy, CopyValue(f.GetValue(copy), map, where));
                        }
                    }

                    return copy;
                }

                if (IsPlainRecord(type))
                {
                    return recordCopiers.GetOrAdd(type, BuildRecordCopier)(value, map);
                }

                return value;
        }
    }

    private static Func<object, CloneMap, object> BuildRecordCopier(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null)
        {
            // A record without a parameterless constructor is shared, not copied.
            return (value, _) => value;
        }

        // Nested records are not compiled here; they reach CopyValue when the delegate runs, so a
        // record type may have a field of its own type.
        var fields = Build(type, stopAt: typeof(object));
        return (value, map) =>
        {
            // The constructor runs first, so fields that are not copied keep the values it sets.
            var copy = ctor.Invoke(null);
            fields(value, copy, map);
            return copy;
        };
    }
}
