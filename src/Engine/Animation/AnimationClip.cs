using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Quillmoor.Engine.UI;

namespace Quillmoor.Engine.Animation;

/// <summary>How a value moves from one key to the next.</summary>
public enum Ease
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InOutCubic,
    /// <summary>Overshoots a little and settles (pops).</summary>
    OutBack,
    InBack,
    OutBounce,
    OutElastic,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Step: return t >= 1f ? 1f : 0f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f;
                    const float c3 = c1 + 1f;
                    return 1f + (c3 * MathF.Pow(t - 1f, 3f)) + (c1 * MathF.Pow(t - 1f, 2f));
                }

            case Ease.InBack:
                {
                    const float c1 = 1.70158f;
                    return ((c1 + 1f) * t * t * t) - (c1 * t * t);
                }

            case Ease.OutBounce:
                {
                    const float n1 = 7.5625f;
                    const float d1 = 2.75f;
                    if (t < 1f / d1)
                    {
                        return n1 * t * t;
                    }

                    if (t < 2f / d1)
                    {
                        t -= 1.5f / d1;
                        return (n1 * t * t) + 0.75f;
                    }

                    if (t < 2.5f / d1)
                    {
                        t -= 2.25f / d1;
                        return (n1 * t * t) + 0.9375f;
                    }

                    t -= 2.625f / d1;
                    return (n1 * t * t) + 0.984375f;
                }

            case Ease.OutElastic:
                return t is 0f or 1f ? t : (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * (MathF.Tau / 3f))) + 1f;
            default:
                return t;
        }
    }
}

/// <summary>What a track animates on its target object.</summary>
public enum TrackProperty
{
    /// <summary>The transform's local position (x, y, z); for UI elements use <see cref="AnchoredPosition"/>.</summary>
    LocalPosition,
    /// <summary>A UI rectangle's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>Local rotation as Euler angles in degrees (x, y, z).</summary>
    LocalEuler,
    LocalScale,
    /// <summary>The colour (r, g, b, a) of the object's graphic.</summary>
    Color,
    /// <summary>The alpha of the object's UI group, or else of its graphic.</summary>
    Alpha,
    /// <summary>The object's active switch: on while the value is above 0.5.</summary>
    Active,
    /// <summary>A float field or property named <see cref="AnimationTrack.Member"/> of a component type <see cref="AnimationTrack.ComponentType"/>.</summary>
    Float,
    /// <summary>A UI rectangle's size delta (x, y).</summary>
    SizeDelta,
}

/// <summary>A key: a time in seconds, a value of up to four components, and the easing towards the next key.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, Ease Ease = Ease.Linear);

/// <summary>Keys for one property of one object, found by a path of child names from the animated object ("" is itself).</summary>
public sealed class AnimationTrack
{
    private Keyframe[] keys = [];

    public AnimationTrack(string path, TrackProperty property, Type? componentType = null, string? member = null)
    {
        Path = path ?? string.Empty;
        Property = property;
        ComponentType = componentType;
        Member = member;
    }

    public string Path { get; }

    public TrackProperty Property { get; }

    public Type? ComponentType { get; }

    public string? Member { get; }

    public ReadOnlySpan<Keyframe> Keys => keys;

    public float Duration => keys.Length == 0 ? 0f : keys[^1].Time;

    public AnimationTrack Key(float time, Vector4 value, Ease ease = Ease.Linear)
    {
        var list = new List<Keyframe>(keys) { new(time, value, ease) };
        list.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        keys = [.. list];
        return this;
    }

    public AnimationTrack Key(float time, float value, Ease ease = Ease.Linear) => Key(time, new Vector4(value, 0f, 0f, 0f), ease);

    public AnimationTrack Key(float time, Vector2 value, Ease ease = Ease.Linear) => Key(time, new Vector4(value, 0f, 0f), ease);

    public AnimationTrack Key(float time, Vector3 value, Ease ease = Ease.Linear) => Key(time, new Vector4(value, 0f), ease);

    public AnimationTrack Key(float time, Color value, Ease ease = Ease.Linear) => Key(time, value.ToVector4(), ease);

    /// <summary>The value at a time: held before the first key and after the last.</summary>
    public Vector4 Evaluate(float time)
    {
        if (keys.Length == 0)
        {
            return Vector4.Zero;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                var t = span <= 0f ? 1f : (time - a.Time) / span;
                return Vector4.Lerp(a.Value, b.Value, Easing.Apply(a.Ease, t));
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>A named call at a clip time: the operation <see cref="Method"/> on every component of the animated object that has it.</summary>
public readonly record struct AnimationEvent(float Time, string Method, object? Argument = null);

/// <summary>
/// A clip: tracks of keys and events, built in code. Its length is the last key or event unless set.
/// Shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = [];
    private readonly List<AnimationEvent> events = [];
    private float? length;

    public AnimationClip(string name = "clip")
    {
        Name = name;
    }

    public string Name { get; }

    public bool Loop { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public IReadOnlyList<AnimationEvent> Events => events;

    public float Length
    {
        get
        {
            if (length is { } l)
            {
                return l;
            }

            var max = 0f;
            foreach (var t in tracks)
            {
                max = MathF.Max(max, t.Duration);
            }

            foreach (var e in events)
            {
                max = MathF.Max(max, e.Time);
            }

            return max;
        }

        set => length = value;
    }

    public AnimationTrack Track(TrackProperty property, string path = "")
    {
        var track = new AnimationTrack(path, property);
        tracks.Add(track);
        return track;
    }

    /// <summary>A track for a float member of a component (e.g. an image's "FillAmount", a passenger's speed).</summary>
    public AnimationTrack FloatTrack<T>(string member, string path = "") where T : Component
    {
        var track = new AnimationTrack(path, TrackProperty.Float, typeof(T), member);
        tracks.Add(track);
        return track;
    }

    public AnimationClip Event(float time, string method, object? argument = null)
    {
        events.Add(new AnimationEvent(time, method, argument));
        events.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        return this;
    }
}

/// <summary>A track resolved on one animated object: where its values go.</summary>
internal sealed class TrackBinding
{
    public AnimationTrack track = null!;
    public SceneObject? target;
    public RectTransform? rect;
    public Graphic? graphic;
    public UiGroup? group;
    public Component? component;
    public Action<Component, float>? setter;

    public void Apply(float time)
    {
        if (!target.Exists())
        {
            return;
        }

        var v = track.Evaluate(time);
        var t = target.Transform;
        switch (track.Property)
        {
            case TrackProperty.LocalPosition:
                t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case TrackProperty.AnchoredPosition:
                if (rect.Exists())
                {
                    rect.AnchoredPosition = new Vector2(v.X, v.Y);
                }

                break;
            case TrackProperty.SizeDelta:
                if (rect.Exists())
                {
                    rect.SizeDelta = new Vector2(v.X, v.Y);
                }

                break;
            case TrackProperty.LocalEuler:
                t.LocalRotation = MathUtil.Euler(v.X, v.Y, v.Z);
                break;
            case TrackProperty.LocalScale:
                t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case TrackProperty.Color:
                if (graphic.Exists())
                {
                    graphic.Color = new Color(v.X, v.Y, v.Z, v.W);
                }

                break;
            case TrackProperty.Alpha:
                if (group.Exists())
                {
                    group.Alpha = v.X;
                }
                else if (graphic.Exists())
                {
                    graphic.Alpha = v.X;
                }

                break;
            case TrackProperty.Active:
                var on = v.X > 0.5f;
                if (target.ActiveSelf != on)
                {
                    target.SetActive(on);
                }

                break;
            case TrackProperty.Float:
                if (component.Exists() && setter is not null)
                {
                    setter(component, v.X);
                }

                break;
        }
    }

    public static TrackBinding Bind(AnimationTrack track, SceneObject root)
    {
        var b = new TrackBinding { track = track };
        var target = track.Path.Length == 0 ? root.Transform : root.Transform.Find(track.Path);
        if (target is null)
        {
            Diagnostics.Log.Warning("animation path '" + track.Path + "' not found under '" + root.Name + "'");
            return b;
        }

        var obj = target.SceneObject;
        b.target = obj;
        b.rect = obj.GetComponent<RectTransform>();
        b.graphic = obj.GetComponent<Graphic>();
        b.group = obj.GetComponent<UiGroup>();
        if (track.Property == TrackProperty.Float && track.ComponentType is { } type && track.Member is { } member)
        {
            foreach (var c in obj.Components)
            {
                if (type.IsInstanceOfType(c))
                {
                    b.component = c;
                    break;
                }
            }

            b.setter = FloatSetters.For(type, member);
            if (b.setter is null)
            {
                Diagnostics.Log.Warning("no float member '" + member + "' on " + type.Name);
            }
        }

        return b;
    }
}

/// <summary>Setters of float fields and properties by name, built once per member.</summary>
internal static class FloatSetters
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, float>?> setters = new();

    public static Action<Component, float>? For(Type type, string member) =>
        setters.GetOrAdd((type, member), static key =>
        {
            var (t, name) = key;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            var prop = t.GetProperty(name, flags);
            if (prop is { CanWrite: true } && prop.PropertyType == typeof(float))
            {
                var target = System.Linq.Expressions.Expression.Parameter(typeof(Component));
                var value = System.Linq.Expressions.Expression.Parameter(typeof(float));
                var body = System.Linq.Expressions.Expression.Assign(
                    System.Linq.Expressions.Expression.Property(System.Linq.Expressions.Expression.Convert(target, t), prop), value);
                return System.Linq.Expressions.Expression.Lambda<Action<Component, float>>(body, target, value).Compile();
            }

            for (var ty = t; ty is not null; ty = ty.BaseType)
            {
                var field = ty.GetField(name, flags | BindingFlags.DeclaredOnly);
                if (field is not null && field.FieldType == typeof(float))
                {
                    var target = System.Linq.Expressions.Expression.Parameter(typeof(Component));
                    var value = System.Linq.Expressions.Expression.Parameter(typeof(float));
                    var body = System.Linq.Expressions.Expression.Assign(
                        System.Linq.Expressions.Expression.Field(System.Linq.Expressions.Expression.Convert(target, ty), field), value);
                    return System.Linq.Expressions.Expression.Lambda<Action<Component, float>>(body, target, value).Compile();
                }
            }

            return null;
        });
}
