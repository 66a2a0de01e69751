/*
 * Paints game icons in code and writes them as PNG files. DrawMissing walks the game list in the
 * JSON config, Draw picks a painter by icon name, and Png encodes the pixels. A painter lays a Sky
 * over the whole Picture and then Fills shapes from back to front, so a later shape covers an
 * earlier one and the order of the calls is part of the drawing. Shapes are point tests in tile
 * units, which Fill samples to get each pixel's coverage; ToRgba cuts the rounded corners last.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Quillmoor.BundleTool;

/// <summary>
/// Game icons: a rounded tile with a picture of the game drawn from shapes (a taxi, a ferry with its lantern, a
/// tree of marbles, a letter over the rooftops, a loaf by the sea), anti-aliased by supersampling, written as PNG.
/// A game the tool has no picture for gets a tile with a star.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Width and height in pixels. Shapes scale with it, but the corner radius in ToRgba is in
    /// pixels and does not.
    /// </summary>
    public const int Size = 152;

    /// <summary>Samples per pixel along each axis.</summary>
    private const int Sub = 4;

    public static void DrawMissing(string folder, TextWriter log, bool redraw = false)
    {
        var config = Path.Combine(folder, "QuillmoorCommunity.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(config));
        var games = doc.RootElement.GetProperty("config").GetProperty("moreGames").GetProperty("games");
        // Counts skipped games too, so a game's fallback palette follows its place in the list and
        // not which icons were drawn.
        var index = 0;
        foreach (var game in games.EnumerateArray())
        {
            var icon = game.TryGetProperty("icon_152", out var i) ? i.GetString() : null;
            // The name becomes a file name, so only ASCII letters, digits, '_' and '-' pass:
            // "icon_taxi" is drawn, while "a/b" or "taxi.png" is passed over without a log line.
            if (string.IsNullOrEmpty(icon) || icon.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
            {
                index++;
                continue;
            }

            var path = Path.Combine(folder, icon + ".png");
            // An existing file is kept, so artwork put there by hand survives unless redraw is
            // set.
            if (redraw || !File.Exists(path))
            {
                File.WriteAllBytes(path, Png(Draw(icon, index)));
                log.WriteLine("drew " + path);
            }

            index++;
        }
    }

    /// <summary>RGBA pixels of the icon named <paramref name="name"/> (the game's "icon_152"), number <paramref name="index"/> in the list.</summary>
    public static byte[] Draw(string name, int index)
    {
        var p = new Picture();
        // "icon_taxi" and "taxi" both give "taxi". The match is case-sensitive, so "icon_Taxi"
        // ends in the fallback.
        var art = name.StartsWith("icon_", StringComparison.Ordinal) ? name[5..] : name;
        switch (art)
        {
            case "taxi":
                Taxi(p);
                break;
            case "ferry":
                Ferry(p);
                break;
            case "orchard":
                Orchard(p);
                break;
            case "post":
                Post(p);
                break;
            case "bakery":
                Bakery(p);
                break;
            default:
                Fallback(p, index);
                break;
        }

        return p.ToRgba();
    }

    /// <summary>Icon number <paramref name="index"/> for a game without a picture of its own.</summary>
    public static byte[] Draw(int index) => Draw(string.Empty, index);

    private static void Taxi(Picture p)
    {
        p.Sky(0xFF6EC8F5, 0xFF2F8FD6);
        // Bands that span the tile run to 1.1, past its edge at 1, so the border pixels are fully
        // covered.
        p.Fill(Shape.Box(-1.1f, -1.1f, 1.1f, -0.42f, 0f), 0xFF3C4656);
        p.Fill(Shape.Box(-0.7f, -0.78f, -0.3f, -0.7f, 0.04f), 0xFFF4F1E6);
        p.Fill(Shape.Box(0.3f, -0.78f, 0.7f, -0.7f, 0.04f), 0xFFF4F1E6);
        p.Fill(Shape.Poly((-0.45f, 0.02f), (-0.28f, 0.42f), (0.3f, 0.42f), (0.5f, 0.02f)), 0xFFFFC52E);
        // Painted after the cabin and reaching up to 0.06, over the cabin's foot at 0.02, so no
        // seam of sky shows between them.
        p.Fill(Shape.Box(-0.82f, -0.42f, 0.82f, 0.06f, 0.16f), 0xFFFFC52E);
        p.Fill(Shape.Box(-0.15f, 0.42f, 0.17f, 0.56f, 0.05f), 0xFFFF8A3D);
        p.Fill(Shape.Poly((-0.34f, 0.06f), (-0.22f, 0.34f), (-0.02f, 0.34f), (-0.02f, 0.06f)), 0xFF263247);
        p.Fill(Shape.Poly((0.06f, 0.06f), (0.06f, 0.34f), (0.25f, 0.34f), (0.4f, 0.06f)), 0xFF263247);
        p.Fill(Shape.Box(-0.82f, -0.2f, 0.82f, -0.12f, 0f), 0xFF263247);
        foreach (var x in new[] { -0.46f, 0.46f })
        {
            // Centred on the body's lower edge, so half of each wheel hangs below it; the hub must
            // follow the tyre or it would be hidden.
            p.Fill(Shape.Circle(x, -0.42f, 0.21f), 0xFF1E2433);
            p.Fill(Shape.Circle(x, -0.42f, 0.09f), 0xFFC9D3E3);
        }
    }

    private static void Ferry(Picture p)
    {
        p.Sky(0xFF2B3F7A, 0xFF4B6FB8);
        p.Fill(Shape.Circle(0.55f, 0.6f, 0.16f), 0xFFFFF1C4);
        p.Fill(Shape.Box(-1.1f, -1.1f, 1.1f, -0.35f, 0f), 0xFF1F8FA8);
        p.Fill(Shape.Poly((-0.8f, -0.12f), (0.8f, -0.12f), (0.58f, -0.52f), (-0.6f, -0.52f)), 0xFFF6F3EC);
        // The stripe must stay within the slanted hull: at its lower edge, y = -0.24, the hull
        // runs from -0.74 to about 0.73, just wider than the stripe's 0.72 each way.
        p.Fill(Shape.Box(-0.72f, -0.24f, 0.72f, -0.16f, 0f), 0xFFE4463B);
        p.Fill(Shape.Box(-0.45f, -0.12f, 0.35f, 0.2f, 0.06f), 0xFFF6F3EC);
        foreach (var x in new[] { -0.32f, -0.1f, 0.12f })
        {
            p.Fill(Shape.Box(x, -0.03f, x + 0.13f, 0.1f, 0.03f), 0xFF2B3F7A);
        }

        p.Fill(Shape.Box(0.1f, 0.2f, 0.24f, 0.4f, 0.02f), 0xFFE4463B);
        // The lantern on its post at the bow, glowing.
        p.Fill(Shape.Box(-0.66f, -0.12f, -0.62f, 0.42f, 0f), 0xFF3A2E2A);
        // Alpha 0x66 is 102/255 = 0.4, so the sky shows through the glow. It comes before the
        // lantern so that it doesn't tint it.
        p.Fill(Shape.Circle(-0.64f, 0.5f, 0.2f), 0x66FFD84D);
        p.Fill(Shape.Box(-0.73f, 0.42f, -0.55f, 0.6f, 0.04f), 0xFFFFD84D);
        p.Fill(Shape.Box(-0.75f, 0.59f, -0.53f, 0.64f, 0.02f), 0xFF3A2E2A);
        foreach (var x in new[] { -0.75f, -0.15f, 0.45f })
        {
            p.Fill(Shape.Box(x, -0.7f, x + 0.34f, -0.64f, 0.03f), 0xFF8FD8E8);
        }
    }

    private static void Orchard(Picture p)
    {
        p.Sky(0xFFA6E27A, 0xFF4FB25E);
        p.Fill(Shape.Box(-1.1f, -1.1f, 1.1f, -0.62f, 0f), 0xFF3E8E48);
        p.Fill(Shape.Box(-0.1f, -0.75f, 0.1f, -0.05f, 0.04f), 0xFF8A5A3C);
        p.Fill(Shape.Circle(-0.32f, 0.14f, 0.36f), 0xFF2F7D3B);
        p.Fill(Shape.Circle(0.32f, 0.14f, 0.36f), 0xFF2F7D3B);
        p.Fill(Shape.Circle(0f, 0.42f, 0.4f), 0xFF2F7D3B);
        // The last marble, at y = -0.78, lies on the grass, whose top is at -0.62; the others hang
        // in the leaves.
        var marbles = new (float X, float Y, uint C)[] { (-0.36f, 0.22f, 0xFFE4463B), (0.05f, 0.52f, 0xFF3FA9F5), (0.36f, 0.1f, 0xFFFFC933), (-0.05f, 0.08f, 0xFFB36BE8), (0.5f, -0.78f, 0xFF3FA9F5) };
        foreach (var (x, y, c) in marbles)
        {
            p.Fill(Shape.Circle(x, y, 0.12f), c);
            // The highlight sits up and to the left. Its far edge is about 0.057 + 0.035 = 0.092
            // from the marble's centre, inside the radius of 0.12.
            p.Fill(Shape.Circle(x - 0.04f, y + 0.04f, 0.035f), 0xDDFFFFFF);
        }
    }

    private static void Post(Picture p)
    {
        p.Sky(0xFFFFB36B, 0xFFF2508B);
        p.Fill(Shape.Circle(-0.5f, 0.52f, 0.2f), 0xFFFFE9A8);
        // Rooftops along the bottom.
        p.Fill(Shape.Poly((-1.1f, -1.1f), (-1.1f, -0.3f), (-0.75f, -0.05f), (-0.4f, -0.3f), (-0.4f, -1.1f)), 0xFF5A2E4E);
        // Each house overlaps its neighbour by 0.05 (this one starts at -0.45, the left one ends
        // at -0.4), so no sky shows between the walls.
        p.Fill(Shape.Poly((-0.45f, -1.1f), (-0.45f, -0.45f), (-0.05f, -0.2f), (0.35f, -0.45f), (0.35f, -1.1f)), 0xFF6E3A5E);
        p.Fill(Shape.Poly((0.3f, -1.1f), (0.3f, -0.35f), (0.7f, -0.1f), (1.1f, -0.35f), (1.1f, -1.1f)), 0xFF5A2E4E);
        p.Fill(Shape.Box(0.55f, -0.25f, 0.67f, 0.05f, 0f), 0xFF5A2E4E);
        // The letter flying over them.
        p.Fill(Shape.Box(-0.42f, 0.02f, 0.5f, 0.6f, 0.06f), 0xFFFFFFFF);
        // The flap's tip, at (0.04, 0.26), is midway between the letter's sides at -0.42 and 0.5,
        // and the seal is centred on it.
        p.Fill(Shape.Poly((-0.42f, 0.6f), (0.5f, 0.6f), (0.04f, 0.26f)), 0xFFE8E2F0);
        p.Fill(Shape.Circle(0.04f, 0.26f, 0.09f), 0xFFE4463B);
        foreach (var y in new[] { 0.16f, 0.34f, 0.52f })
        {
            p.Fill(Shape.Box(-0.82f, y - 0.025f, -0.52f, y + 0.025f, 0.02f), 0xCCFFFFFF);
        }
    }

    private static void Bakery(Picture p)
    {
        p.Sky(0xFFFFD9E6, 0xFFFFA8C5);
        p.Fill(Shape.Box(-1.1f, -1.1f, 1.1f, -0.45f, 0f), 0xFF3FA9D6);
        // These circles are centred on the sea's top edge in the sea's own colour, so only their
        // upper halves stand out, as waves.
        p.Fill(Shape.Circle(-0.6f, -0.45f, 0.2f), 0xFF3FA9D6);
        p.Fill(Shape.Circle(0f, -0.45f, 0.2f), 0xFF3FA9D6);
        p.Fill(Shape.Circle(0.6f, -0.45f, 0.2f), 0xFF3FA9D6);
        p.Fill(Shape.Box(-1.1f, -0.72f, 1.1f, -0.66f, 0.03f), 0xFF8FD8E8);
        // A loaf with its scored top.
        p.Fill(Shape.Ellipse(0f, 0.08f, 0.72f, 0.42f), 0xFFB86B2E);
        // Smaller and set higher than the dark ellipse, it leaves a crust 0.14 thick at the bottom
        // (-0.34 to -0.2) but only 0.02 at the top (0.48 to 0.5).
        p.Fill(Shape.Ellipse(0f, 0.14f, 0.66f, 0.34f), 0xFFE39A4E);
        foreach (var x in new[] { -0.36f, 0f, 0.36f })
        {
            p.Fill(Shape.Poly((x - 0.12f, -0.06f), (x - 0.02f, -0.1f), (x + 0.14f, 0.34f), (x + 0.04f, 0.38f)), 0xFFFFE3B0);
        }
    }

    private static void Fallback(Picture p, int index)
    {
        var palettes = new (uint Top, uint Bottom, uint Mark)[]
        {
            (0xFF6A5AF0, 0xFF3E2FB8, 0xFFFFD84D),
            (0xFF39C38A, 0xFF1E8A5E, 0xFFFFFFFF),
            (0xFFFF8A3D, 0xFFD4541C, 0xFFFFF3C4),
        };
        // Palettes repeat every three games: index 4 takes palette 1. The index must not be
        // negative, as the remainder would then fall outside the array.
        var (top, bottom, mark) = palettes[index % palettes.Length];
        p.Sky(top, bottom);
        var star = new List<(float, float)>();
        for (var i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting straight up. Even ones lie on the outer
            // radius and odd ones on the inner, which makes five points.
            var a = (MathF.PI * 0.5f) + (i * MathF.PI / 5f);
            var r = i % 2 == 0 ? 0.62f : 0.27f;
            star.Add((MathF.Cos(a) * r, MathF.Sin(a) * r));
        }

        // Star and not Poly, because the outline has inward corners and Poly's test works only for
        // convex shapes.
        p.Fill(Shape.Star([.. star]), mark);
    }

    /// <summary>Shapes in tile units (−1..1 across, y up), each a test of whether a point lies inside.</summary>
    private static class Shape
    {
        public static Func<float, float, bool> Circle(float cx, float cy, float r) => (u, v) => ((u - cx) * (u - cx)) + ((v - cy) * (v - cy)) <= r * r;

        public static Func<float, float, bool> Ellipse(float cx, float cy, float rx, float ry) =>
            (u, v) => (((u - cx) / rx) * ((u - cx) / rx)) + (((v - cy) / ry) * ((v - cy) / ry)) <= 1f;

        /// <summary>A box with rounded corners of radius <paramref name="r"/>.</summary>
        public static Func<float, float, bool> Box(float x0, float y0, float x1, float y1, float r) => (u, v) =>
        {
            if (u < x0 || u > x1 || v < y0 || v > y1)
            {
                return false;
            }

            // Capped at half the shorter side; a larger radius would cross the bounds below and
            // make Math.Clamp throw. At exactly half, as in the ferry's wave strips (0.06 high,
            // radius 0.03), the ends are half circles.
            var rr = MathF.Min(r, MathF.Min(x1 - x0, y1 - y0) * 0.5f);
            // (cx, cy) is the nearest point of the box shrunk by rr. Beside a straight edge only
            // one coordinate differs, so the distance test rounds only the corners. The small
            // margin keeps points on an edge inside despite float rounding.
            var cx = Math.Clamp(u, x0 + rr, x1 - rr);
            var cy = Math.Clamp(v, y0 + rr, y1 - rr);
            return ((u - cx) * (u - cx)) + ((v - cy) * (v - cy)) <= (rr * rr) + 1e-6f;
        };

        /// <summary>A convex polygon, its points in either order.</summary>
        public static Func<float, float, bool> Poly(params (float X, float Y)[] pts) => (u, v) =>
        {
            var sign = 0;
            for (var i = 0; i < pts.Length; i++)
            {
                var (ax, ay) = pts[i];
                var (bx, by) = pts[(i + 1) % pts.Length];
                // The sign tells on which side of edge a-b the point lies; inside a convex polygon
                // it is the same for each edge, whichever way the points run. For (0,0), (1,0),
                // (0,1), the point (0.2, 0.2) gives 0.2, 0.6, 0.2 and is inside, while (1, 1)
                // gives 1, then -1, and is rejected. Zero means on the edge's line and decides
                // nothing.
                var cross = ((bx - ax) * (v - ay)) - ((by - ay) * (u - ax));
                var s = cross > 0f ? 1 : cross < 0f ? -1 : 0;
                if (s != 0)
                {
                    if (sign != 0 && s != sign)
                    {
                        return false;
                    }

                    sign = s;
                }
            }

            return true;
        };

        /// <summary>A star (or any polygon seen whole from its centre), by the even-odd rule.</summary>
        public static Func<float, float, bool> Star(params (float X, float Y)[] pts) => (u, v) =>
        {
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var (xi, yi) = pts[i];
                var (xj, yj) = pts[j];
                // Counts the edges crossed by a ray going right from the point; an odd count means
                // inside. The first comparison counts a corner shared by two edges correctly and
                // rules out level edges, so yj - yi is never zero in the division.
                if ((yi > v) != (yj > v) && u < ((xj - xi) * (v - yi) / (yj - yi)) + xi)
                {
                    inside = !inside;
                }
            }

            return inside;
        };
    }

    /// <summary>A picture being painted: colours over the tile, each fill anti-aliased by sub-samples.</summary>
    private sealed class Picture
    {
        /// <summary>
        /// Four floats per pixel, rows from the top, in 0..1. Floats keep overlapping fills from
        /// adding up rounding errors before ToRgba.
        /// </summary>
        private readonly float[] rgba = new float[Size * Size * 4];

        /// <summary>The tile's background: a top-to-bottom gradient.</summary>
        public void Sky(uint top, uint bottom)
        {
            for (var y = 0; y < Size; y++)
            {
                // Dividing by Size - 1 makes the first row exactly top and the last exactly
                // bottom.
                var c = Lerp(top, bottom, y / (float)(Size - 1));
                for (var x = 0; x < Size; x++)
                {
                    // Full coverage with an opaque colour replaces what was there, so Sky has to
                    // come before any Fill.
                    Blend(x, y, c, 1f);
                }
            }
        }

        public void Fill(Func<float, float, bool> shape, uint argb)
        {
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var hits = 0;
                    for (var sy = 0; sy < Sub; sy++)
                    {
                        for (var sx = 0; sx < Sub; sx++)
                        {
                            // Samples sit at the centres of a 4 by 4 grid, 0.125 to 0.875 within
                            // the pixel. Dividing by 76 and subtracting 1 maps 0..152 to -1..1; v
                            // is flipped because rows run down while tile units run up.
                            var u = ((x + ((sx + 0.5f) / Sub)) / (Size / 2f)) - 1f;
                            var v = 1f - ((y + ((sy + 0.5f) / Sub)) / (Size / 2f));
                            if (shape(u, v))
                            {
                                hits++;
                            }
                        }
                    }

                    if (hits > 0)
                    {
                        // Coverage is the share of samples hit: 8 of 16 gives 0.5, which softens
                        // the shape's edge.
                        Blend(x, y, argb, hits / (float)(Sub * Sub));
                    }
                }
            }
        }

        private void Blend(int x, int y, uint argb, float coverage)
        {
            // The colour's own alpha times coverage: 0x66 at half coverage is 0.4 * 0.5 = 0.2, and
            // each channel then moves that fraction of the way to the new colour.
            var a = ((argb >> 24) & 0xFF) / 255f * coverage;
            var o = ((y * Size) + x) * 4;
            rgba[o] += ((((argb >> 16) & 0xFF) / 255f) - rgba[o]) * a;
            rgba[o + 1] += ((((argb >> 8) & 0xFF) / 255f) - rgba[o + 1]) * a;
            rgba[o + 2] += (((argb & 0xFF) / 255f) - rgba[o + 2]) * a;
            rgba[o + 3] = 1f;
        }

        /// <summary>The picture cut to the rounded tile.</summary>
        public byte[] ToRgba()
        {
            var px = new byte[Size * Size * 4];
            for (var y = 0; y < Size; y++)
            {
                for (var x = 0; x < Size; x++)
                {
                    var o = ((y * Size) + x) * 4;
                    px[o] = (byte)Math.Clamp((int)MathF.Round(rgba[o] * 255f), 0, 255);
                    px[o + 1] = (byte)Math.Clamp((int)MathF.Round(rgba[o + 1] * 255f), 0, 255);
                    px[o + 2] = (byte)Math.Clamp((int)MathF.Round(rgba[o + 2] * 255f), 0, 255);
                    // Transparency comes only from the tile's outline. The colours are not
                    // multiplied by it, as PNG stores straight alpha.
                    px[o + 3] = (byte)(255 * Math.Clamp(Rounded(x, y, 30f), 0f, 1f));
                }
            }

            return px;
        }
    }

    private static float Rounded(int x, int y, float radius)
    {
        // Nearest point of the square inset by the radius, so away from the corners d is measured
        // along one axis or is 0. With radius 30, pixel (0, 0) has d of about 41.7 and gives
        // -11.2, clear; (0, 76) has d = 29.5 and gives 1, opaque. Values between 0 and 1 smooth
        // the curve.
        var cx = Math.Clamp(x + 0.5f, radius, Size - radius);
        var cy = Math.Clamp(y + 0.5f, radius, Size - radius);
        var d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
        return radius - d + 0.5f;
    }

    private static uint Lerp(uint a, uint b, float t)
    {
        // The channels are cast to int because an unsigned difference would wrap when b is darker.
        // From 0x6E (110) to 0x2F (47) at t = 0.5: 110 - 31.5 = 78.5, cut to 78.
        uint Ch(int shift) => (uint)(((a >> shift) & 0xFF) + ((((int)((b >> shift) & 0xFF)) - (int)((a >> shift) & 0xFF)) * t));
        return 0xFF000000 | (Ch(16) << 16) | (Ch(8) << 8) | Ch(0);
    }

    /// <summary>An RGBA picture of <see cref="Size"/> squared as PNG bytes.</summary>
    public static byte[] Png(byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < Size; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * Size * 4, Size * 4);
        }

        using var packed = new MemoryStream();
        // The inner block disposes the compressor before packed is read; until then the end of the
        // zlib data may not be written, and the image would be cut short.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBE(header, 0, Size);
        WriteBE(header, 4, Size);
        // Bit depth 8 and colour type 6, which is RGBA. The last three bytes stay 0: standard
        // compression and filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBE(len, 0, data.Length);
        s.Write(len);
        // The type and data are joined because the CRC covers both, while the length written above
        // counts the data alone.
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        WriteBE(crc, 0, (int)Crc32.Compute(typed));
        s.Write(crc);
    }

    /// <summary>
    /// PNG stores its integers high byte first: 152 becomes 00 00 00 98. A CRC that turned negative
    /// in the cast to int keeps its bits, since each byte is cut from the shifted value.
    /// </summary>
    private static void WriteBE(byte[] b, int o, int v)
    {
        b[o] = (byte)(v >> 24);
        b[o + 1] = (byte)(v >> 16);
        b[o + 2] = (byte)(v >> 8);
        b[o + 3] = (byte)v;
    }
}
