using System.Numerics;
using Quillmoor.Engine;

namespace MyGame.Content;

/// <summary>
/// The game's icon, drawn in code at any size: the yellow taxi from the side on a sky tile with a strip of road.
/// Every size is drawn from the shapes themselves (not scaled from a large picture), sampled several times a pixel
/// for smooth edges; below 32 pixels the fine details (the checker band, the road's dashes) are left out so the
/// car still reads.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a Linux desktop looks for in the hicolor theme.</summary>
    public static IReadOnlyList<int> DesktopSizes { get; } = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes given to the window (the window system picks the one it shows; title bars and task switchers use these).</summary>
    public static IReadOnlyList<int> WindowSizes { get; } = [16, 24, 32, 48, 64];

    private static readonly Vector4 skyTop = Rgb("#62CBF3");
    private static readonly Vector4 skyBottom = Rgb("#2D8ED9");
    private static readonly Vector4 road = Rgb("#3B404C");
    private static readonly Vector4 dash = Rgb("#F4F1E6");
    private static readonly Vector4 outline = Rgb("#1C2740");
    private static readonly Vector4 yellow = Rgb("#FFC928");
    private static readonly Vector4 yellowShade = Rgb("#E9A518");
    private static readonly Vector4 glass = Rgb("#2E3A57");
    private static readonly Vector4 glassShine = Rgb("#5B6F99");
    private static readonly Vector4 checker = Rgb("#2A2B33");
    private static readonly Vector4 signFace = Rgb("#FFF3C2");
    private static readonly Vector4 tyre = Rgb("#22242A");
    private static readonly Vector4 hub = Rgb("#CBD0DA");
    private static readonly Vector4 headlight = Rgb("#FFF7D6");
    private static readonly Vector4 taillight = Rgb("#E5484D");

    /// <summary>The icon as 8-bit RGBA pixels (straight alpha), rows from the top.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 2048);
        var samples = size <= 48 ? 4 : 3;
        var detailed = size >= 32;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Premultiplied sum over the pixel's samples.
                var sum = Vector4.Zero;
                for (var sy = 0; sy < samples; sy++)
                {
                    for (var sx = 0; sx < samples; sx++)
                    {
                        var p = new Vector2((x + ((sx + 0.5f) / samples)) / size, (y + ((sy + 0.5f) / samples)) / size);
                        var c = Sample(p, detailed, 1f / size);
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                    }
                }

                sum /= samples * samples;
                var o = ((y * size) + x) * 4;
                if (sum.W > 0f)
                {
                    pixels[o] = Byte(sum.X / sum.W);
                    pixels[o + 1] = Byte(sum.Y / sum.W);
                    pixels[o + 2] = Byte(sum.Z / sum.W);
                    pixels[o + 3] = Byte(sum.W);
                }
            }
        }

        return pixels;
    }

    /// <summary>The colour at one point of the unit square (y down), straight alpha.</summary>
    private static Vector4 Sample(Vector2 p, bool detailed, float pixel)
    {
        // The tile: rounded, the sky's gradient, the road along its foot.
        if (Box(p, new Vector2(0.03f, 0.03f), new Vector2(0.97f, 0.97f), 0.22f) > 0f)
        {
            return Vector4.Zero;
        }

        var c = Vector4.Lerp(skyTop, skyBottom, Math.Clamp((p.Y - 0.03f) / 0.94f, 0f, 1f));
        if (p.Y > 0.78f)
        {
            c = road;
            if (detailed && p.Y > 0.875f && p.Y < 0.9f && ((p.X * 6f) % 1f) < 0.55f)
            {
                c = dash;
            }
        }

        // The car's shadow on the road.
        var shadow = new Vector2((p.X - 0.5f) / 0.4f, (p.Y - 0.8f) / 0.045f);
        if (shadow.LengthSquared() < 1f)
        {
            c = Vector4.Lerp(c, new Vector4(0f, 0f, 0f, 1f), 0.3f);
        }

        var body = Box(p, new Vector2(0.1f, 0.47f), new Vector2(0.9f, 0.74f), 0.09f);
        var cabin = Box(p, new Vector2(0.24f, 0.27f), new Vector2(0.74f, 0.53f), 0.1f);
        var sign = Box(p, new Vector2(0.405f, 0.175f), new Vector2(0.595f, 0.265f), 0.03f);
        var rear = Circle(p, new Vector2(0.29f, 0.75f), 0.105f);
        var front = Circle(p, new Vector2(0.71f, 0.75f), 0.105f);
        var silhouette = MathF.Min(MathF.Min(body, cabin), MathF.Min(MathF.Min(rear, front), sign));

        // A dark edge round the whole car keeps it apart from the sky at the smallest sizes.
        var edge = MathF.Max(0.022f, 1.2f * pixel);
        if (silhouette > edge)
        {
            return c;
        }

        c = outline;
        if (sign < -0.018f)
        {
            // The roof sign: a light face inside its dark edge.
            c = signFace;
        }

        if (MathF.Min(body, cabin) <= 0f)
        {
            c = p.Y > 0.655f ? yellowShade : yellow;
            if (Box(p, new Vector2(0.29f, 0.32f), new Vector2(0.475f, 0.485f), 0.04f) <= 0f ||
                Box(p, new Vector2(0.505f, 0.32f), new Vector2(0.69f, 0.485f), 0.04f) <= 0f)
            {
                // The windows, with a light stroke across each.
                var shine = detailed && MathF.Abs((p.X - 0.34f) + ((p.Y - 0.4f) * 0.9f)) < 0.025f;
                var shine2 = detailed && MathF.Abs((p.X - 0.56f) + ((p.Y - 0.4f) * 0.9f)) < 0.025f;
                c = shine || shine2 ? glassShine : glass;
            }

            if (detailed && p.Y > 0.565f && p.Y < 0.625f && p.X > 0.15f && p.X < 0.85f)
            {
                // The checker band: two rows of squares.
                var column = (int)MathF.Floor((p.X - 0.15f) / 0.035f);
                var row = p.Y < 0.595f ? 0 : 1;
                if (((column + row) & 1) == 0)
                {
                    c = checker;
                }
            }

            if (Circle(p, new Vector2(0.875f, 0.545f), 0.032f) <= 0f)
            {
                c = headlight;
            }

            if (Box(p, new Vector2(0.1f, 0.52f), new Vector2(0.135f, 0.58f), 0.01f) <= 0f)
            {
                c = taillight;
            }
        }

        if (MathF.Min(rear, front) <= 0f)
        {
            c = tyre;
            if (MathF.Min(Circle(p, new Vector2(0.29f, 0.75f), 0.045f), Circle(p, new Vector2(0.71f, 0.75f), 0.045f)) <= 0f)
            {
                c = hub;
            }
        }

        return c;
    }

    /// <summary>Signed distance to a rounded box from <paramref name="min"/> to <paramref name="max"/>: negative inside.</summary>
    private static float Box(Vector2 p, Vector2 min, Vector2 max, float radius)
    {
        var centre = (min + max) * 0.5f;
        var half = ((max - min) * 0.5f) - new Vector2(radius);
        var q = Vector2.Abs(p - centre) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Vector4 Rgb(string hex)
    {
        var (r, g, b, _) = Color.Hex(hex).ToBytes();
        return new Vector4(r / 255f, g / 255f, b / 255f, 1f);
    }
}
