namespace Quillmoor.Engine.Physics;

/// <summary>
/// The 32 layers of scene objects by name, and which pairs of layers collide. A scene object's
/// <see cref="SceneObject.Layer"/> is the index; every pair collides until told otherwise. The table is
/// process-wide and restored to its defaults by <see cref="EngineReset.ResetAll"/>.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;
    public const int Default = 0;

    /// <summary>A mask with every layer set.</summary>
    public const int AllLayers = -1;

    private static readonly string[] names = new string[Count];
    private static readonly uint[] matrix = new uint[Count];
    private static int version;

    static PhysicsLayers()
    {
        Reset();
        EngineReset.Register(Reset);
    }

    /// <summary>Bumps on every change of the collision matrix (the physics system drops contacts that no longer apply).</summary>
    internal static int Version => Volatile.Read(ref version);

    /// <summary>Names layer <paramref name="index"/>; an empty name clears it.</summary>
    public static void Define(int index, string name)
    {
        CheckIndex(index);
        names[index] = name ?? string.Empty;
    }

    /// <summary>The index of the layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (var i = 0; i < Count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer (empty when it has none).</summary>
    public static string LayerToName(int index) => index is >= 0 and < Count ? names[index] : string.Empty;

    /// <summary>A mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var index = NameToLayer(name);
            if (index >= 0)
            {
                mask |= 1 << index;
            }
        }

        return mask;
    }

    /// <summary>Whether colliders on these two layers touch (triggers included).</summary>
    public static bool Collide(int a, int b) =>
        (uint)a < Count && (uint)b < Count && (matrix[a] & (1u << b)) != 0;

    /// <summary>Sets whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (both ways).</summary>
    public static void SetCollision(int a, int b, bool collide)
    {
        CheckIndex(a);
        CheckIndex(b);
        if (collide)
        {
            matrix[a] |= 1u << b;
            matrix[b] |= 1u << a;
        }
        else
        {
            matrix[a] &= ~(1u << b);
            matrix[b] &= ~(1u << a);
        }

        Interlocked.Increment(ref version);
    }

    public static void IgnoreCollision(int a, int b, bool ignore = true) => SetCollision(a, b, !ignore);

    /// <summary>The layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public static int CollisionMask(int layer)
    {
        CheckIndex(layer);
        return unchecked((int)matrix[layer]);
    }

    private static void Reset()
    {
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        Array.Fill(matrix, uint.MaxValue);
        Interlocked.Increment(ref version);
    }

    private static void CheckIndex(int index)
    {
        if ((uint)index >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "layers are 0 to 31");
        }
    }
}
