/*
 * Draws into one RGBA byte array and turns it into a PNG without a graphics library. The
 * rectangle, line and text methods go through FillRect, which clips and passes pixels to SetPixel;
 * discs call SetPixel directly, so blending is decided in that one place. ToPng hands the array to
 * the static EncodePng, which also takes pixels from elsewhere and builds the file from
 * checksummed chunks. Drawing calls take effect in order, later ones over earlier ones, and
 * nothing here locks the array.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quillmoor.Engine.Imaging;

/// <summary>
/// A picture in memory that tools draw on without a window (rectangles, lines, discs, small block text) and
/// save as PNG. Pixels are 8-bit RGBA, rows from the top.
/// </summary>
public sealed class Raster
{
    private readonly byte[] pixels;

    public Raster(int width, int height, Color background)
    {
        // The product is taken as a long so that huge sides cannot wrap past the check. At the
        // limit of 67,108,864 pixels the array needs 268,435,456 bytes, which still fits the int
        // arithmetic below.
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a picture must be between 1x1 and 64 megapixels");
        }

        Width = width;
        Height = height;
        pixels = new byte[width * height * 4];
        FillRect(0, 0, width, height, background);
    }

    public int Width { get; }

    public int Height { get; }

    public Color GetPixel(int x, int y)
    {
        // Rows follow one another, four bytes a pixel: in a picture 10 wide, (3, 2) starts at byte
        // (2 * 10 + 3) * 4 = 92. The caller must keep x and y inside the picture.
        var i = ((y * Width) + x) * 4;
        return Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        // As uint a negative coordinate becomes a huge number, so one comparison a side rejects
        // both ends. FillCircle relies on this to run over the edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var i = ((y * Width) + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        if (a == 255)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
            return;
        }

        // Blend over what is there.
        var k = a / 255f;
        // The colour is weighted by its alpha and the cast drops the fraction. Alpha keeps the
        // larger of the two values, so drawing never makes a pixel more transparent.
        pixels[i] = (byte)((r * k) + (pixels[i] * (1 - k)));
        pixels[i + 1] = (byte)((g * k) + (pixels[i + 1] * (1 - k)));
        pixels[i + 2] = (byte)((b * k) + (pixels[i + 2] * (1 - k)));
        pixels[i + 3] = (byte)Math.Max(pixels[i + 3], a);
    }

    public void FillRect(int x, int y, int w, int h, Color c)
    {
        // Clipping first keeps the loops inside the picture: x = -2 with w = 5 fills columns 0 to
        // 2. A zero or negative size leaves nothing to fill.
        var x0 = Math.Max(0, x);
        var y0 = Math.Max(0, y);
        var x1 = Math.Min(Width, x + w);
        var y1 = Math.Min(Height, y + h);
        for (var yy = y0; yy < y1; yy++)
        {
            for (var xx = x0; xx < x1; xx++)
            {
                SetPixel(xx, yy, c);
            }
        }
    }

    public void StrokeRect(int x, int y, int w, int h, int thickness, Color c)
    {
        // The four bands lie inside the rectangle: with x = 10, w = 20 and thickness 2, the right
        // band covers columns 28 and 29.
        FillRect(x, y, w, thickness, c);
        FillRect(x, y + h - thickness, w, thickness, c);
        FillRect(x, y, thickness, h, c);
        FillRect(x + w - thickness, y, thickness, h, c);
    }

    public void FillCircle(int cx, int cy, int radius, Color c)
    {
        // Tests each offset in the enclosing square against the squared radius, avoiding a root.
        // Radius 0 paints one pixel, radius 1 a plus of five, and a negative radius nothing.
        for (var y = -radius; y <= radius; y++)
        {
            for (var x = -radius; x <= radius; x++)
            {
                if ((x * x) + (y * y) <= radius * radius)
                {
                    SetPixel(cx + x, cy + y, c);
                }
            }
        }
    }

    /// <summary>A line of the given thickness (square brush).</summary>
    public void Line(int x0, int y0, int x1, int y1, int thickness, Color c)
    {
        // Stepping along the longer axis leaves no gaps: (0, 0) to (4, 2) takes 4 steps and stamps
        // 5 squares.
        var steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        var half = thickness / 2;
        for (var i = 0; i <= steps; i++)
        {
            // Equal end points give zero steps; t is then 0 instead of 0/0, and one square is
            // stamped.
            var t = steps == 0 ? 0f : i / (float)steps;
            var x = (int)MathF.Round(x0 + ((x1 - x0) * t));
            var y = (int)MathF.Round(y0 + ((y1 - y0) * t));
            FillRect(x - half, y - half, thickness, thickness, c);
        }
    }

    /// <summary>Draws text in a 3x5 block font (digits, capital letters and a few signs), each cell <paramref name="scale"/> pixels.</summary>
    public void Text(int x, int y, string text, int scale, Color c)
    {
        var cx = x;
        foreach (var ch in text.ToUpperInvariant())
        {
            if (BlockFont.Glyphs.TryGetValue(ch, out var rows))
            {
                for (var row = 0; row < 5; row++)
                {
                    for (var col = 0; col < 3; col++)
                    {
                        // The mask runs 4, 2, 1 from left to right, so a row of 6 fills the left
                        // and middle cells.
                        if ((rows[row] & (4 >> col)) != 0)
                        {
                            FillRect(cx + (col * scale), y + (row * scale), scale, scale, c);
                        }
                    }
                }
            }

            // Three cells for the glyph and one for the gap. A character without a glyph advances
            // too, leaving a blank that TextWidth also counts.
            cx += 4 * scale;
        }
    }

    /// <summary>
    /// The gap after the last character is left out: three characters at scale 2 give (12 - 1) * 2
    /// = 22 pixels.
    /// </summary>
    public static int TextWidth(string text, int scale) => text.Length == 0 ? 0 : ((text.Length * 4) - 1) * scale;

    /// <summary>Encodes the picture as PNG (RGBA, no interlace).</summary>
    public byte[] ToPng() => EncodePng(Width, Height, pixels);

    /// <summary>Encodes 8-bit RGBA pixels, rows from the top, as PNG (no interlace).</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgba)
    {
        // Passing this check also means the stride and row offsets below fit an int, since they
        // never exceed the array's length.
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
        {
            throw new ArgumentException("the pixels do not make a " + width + "x" + height + " RGBA picture", nameof(rgba));
        }

        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);

        using var compressed = new MemoryStream();
        // The inner block must end before the bytes are collected: disposing the stream writes the
        // last compressed data and the zlib checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var stride = width * 4;
            for (var y = 0; y < height; y++)
            {
                // PNG expects a filter byte before each row, so a 2x2 picture compresses 2 * (1 +
                // 8) = 18 bytes.
                z.WriteByte(0); // no filter
                z.Write(rgba, y * stride, stride);
            }
        }

        WriteChunk(output, "IDAT", compressed.ToArray());
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// Encoding finishes in memory before the file is touched; an existing file is replaced.
    /// </summary>
    public void SavePng(string path) => File.WriteAllBytes(path, ToPng());

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        // The length counts the data alone, while the checksum covers type and data. An empty IEND
        // therefore still takes 12 bytes.
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc32(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static readonly uint[] crcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        // Holds the CRC-32 remainder of each byte value, low bit first, so Crc32 handles a byte
        // per lookup. Entry 128 shifts down to 1 in seven rounds and becomes 0xEDB88320 in the
        // eighth.
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        // Both spans feed one running value, as if joined, which spares copying them together.
        // Starting from all ones and inverting at the end is what PNG's CRC requires.
        var c = 0xFFFFFFFFu;
        foreach (var x in a)
        {
            c = crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        }

        foreach (var x in b)
        {
            c = crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Text looks up capitals only and reads five rows from each entry, so a new glyph needs a
    /// capital or sign as its key and all five rows.
    /// </summary>
    private static class BlockFont
    {
        // Each glyph is five rows of three bits, the top row first, the leftmost column in the high bit.
        public static Dictionary<char, byte[]> Glyphs { get; } = new()
        {
            ['0'] = [7, 5, 5, 5, 7], ['1'] = [2, 6, 2, 2, 7], ['2'] = [7, 1, 7, 4, 7], ['3'] = [7, 1, 7, 1, 7],
            ['4'] = [5, 5, 7, 1, 1], ['5'] = [7, 4, 7, 1, 7], ['6'] = [7, 4, 7, 5, 7], ['7'] = [7, 1, 1, 1, 1],
            ['8'] = [7, 5, 7, 5, 7], ['9'] = [7, 5, 7, 1, 7],
            ['A'] = [2, 5, 7, 5, 5], ['B'] = [6, 5, 6, 5, 6], ['C'] = [7, 4, 4, 4, 7], ['D'] = [6, 5, 5, 5, 6],
            ['E'] = [7, 4, 6, 4, 7], ['F'] = [7, 4, 6, 4, 4], ['G'] = [7, 4, 5, 5, 7], ['H'] = [5, 5, 7, 5, 5],
            ['I'] = [7, 2, 2, 2, 7], ['J'] = [1, 1, 1, 5, 7], ['K'] = [5, 5, 6, 5, 5], ['L'] = [4, 4, 4, 4, 7],
            ['M'] = [5, 7, 7, 5, 5], ['N'] = [6, 5, 5, 5, 5], ['O'] = [7, 5, 5, 5, 7], ['P'] = [7, 5, 7, 4, 4],
            ['Q'] = [7, 5, 5, 7, 1], ['R'] = [6, 5, 6, 5, 5], ['S'] = [7, 4, 7, 1, 7], ['T'] = [7, 2, 2, 2, 2],
            ['U'] = [5, 5, 5, 5, 7], ['V'] = [5, 5, 5, 5, 2], ['W'] = [5, 5, 7, 7, 5], ['X'] = [5, 5, 2, 5, 5],
            ['Y'] = [5, 5, 2, 2, 2], ['Z'] = [7, 1, 2, 4, 7], ['-'] = [0, 0, 7, 0, 0], ['.'] = [0, 0, 0, 0, 2],
            [':'] = [0, 2, 0, 2, 0], ['/'] = [1, 1, 2, 4, 4], ['_'] = [0, 0, 0, 0, 7], [' '] = [0, 0, 0, 0, 0],
        };
    }
}
