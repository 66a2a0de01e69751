/*
 * Stores a colour as four unclamped floats, so arithmetic can carry channels outside 0..1. Hex
 * text passes through TryParseHex, which packs it into one 32-bit RGBA number and gives its four
 * bytes to FromBytes. Going the other way, ToBytes limits each channel to 0..1 before it scales.
 * Equality and hashing work on the raw floats.
 */
using System.Globalization;
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>A linear RGBA colour with components in 0..1 (values above 1 are allowed for emission).</summary>
[Serializable]
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>From 8-bit channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional); returns false on anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // A failed parse leaves the caller with White, not a transparent colour.
        color = White;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var span = text.AsSpan();
        // A lone "#" becomes an empty span here and then fails the length test.
        if (span[0] == '#')
        {
            span = span[1..];
        }

        // Length is tested first, so at most eight digits reach the parser and the value fits a
        // uint.
        if ((span.Length != 6 && span.Length != 8) ||
            !uint.TryParse(span, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (span.Length == 6)
        {
            // Six digits carry no alpha, so they move up a byte and opaque alpha fills the gap:
            // 112233 becomes 112233FF.
            value = (value << 8) | 0xFF;
        }

        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>Parses a hex colour and throws on a malformed one: for colours written in code.</summary>
    public static Color Hex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException("not a colour: " + text);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color from, Color to, float t)
    {
        // Clamping stops extrapolation: a t of 2 gives the end colour.
        t = MathUtil.Clamp01(t);
        return new Color(
            from.r + ((to.r - from.r) * t),
            from.g + ((to.g - from.g) * t),
            from.b + ((to.b - from.b) * t),
            from.a + ((to.a - from.a) * t));
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Alpha scales as well, so halving an opaque colour leaves alpha 0.5; follow with WithAlpha to
    /// keep it.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);

    public static bool operator ==(Color x, Color y) => x.Equals(y);

    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public readonly Vector4 ToVector4() => new(r, g, b, a);

    public readonly (byte R, byte G, byte B, byte A) ToBytes() =>
        (ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Clamping comes before the cast so that an emissive 1.5 gives 255. Rounding, not truncation,
    /// lets a byte from FromBytes come back unchanged.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);

    /// <summary>
    /// The comparison is exact, with no tolerance, so colours that differ by a rounding error are
    /// unequal.
    /// </summary>
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
