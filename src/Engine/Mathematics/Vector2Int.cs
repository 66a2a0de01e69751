/*
 * Pairs two ints with component-wise arithmetic that stays in int until a length or a Vector2 is
 * asked for. Both Equals overloads defer to the == operator, so a change to equality belongs
 * there, with GetHashCode kept in step.
 */
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>A 2D integer vector: grid cells, screen sizes.</summary>
[Serializable]
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vector2Int Zero => default;
    public static Vector2Int One => new(1, 1);
    public static Vector2Int Up => new(0, 1);
    public static Vector2Int Down => new(0, -1);
    public static Vector2Int Right => new(1, 0);
    public static Vector2Int Left => new(-1, 0);

    /// <summary>
    /// The sum is computed in int, so components must be small enough: 32767 on both axes still
    /// fits.
    /// </summary>
    public readonly int SqrMagnitude => (x * x) + (y * y);

    /// <summary>
    /// Takes the root of SqrMagnitude and shares its range limit; (3, 4) gives 5.
    /// </summary>
    public readonly float Magnitude => MathF.Sqrt(SqrMagnitude);

    public static Vector2Int operator +(Vector2Int p, Vector2Int q) => new(p.x + q.x, p.y + q.y);

    public static Vector2Int operator -(Vector2Int p, Vector2Int q) => new(p.x - q.x, p.y - q.y);

    public static Vector2Int operator -(Vector2Int p) => new(-p.x, -p.y);

    public static Vector2Int operator *(Vector2Int p, int k) => new(p.x * k, p.y * k);

    public static bool operator ==(Vector2Int p, Vector2Int q) => p.x == q.x && p.y == q.y;

    public static bool operator !=(Vector2Int p, Vector2Int q) => !(p == q);

    /// <summary>
    /// Floats hold integers exactly only up to 16777216, so larger components may be rounded.
    /// </summary>
    public static implicit operator Vector2(Vector2Int p) => new(p.x, p.y);

    public readonly bool Equals(Vector2Int other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector2Int v && v == this;

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => $"({x}, {y})";
}
