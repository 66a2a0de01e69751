/*
 * Fills in missing game icons: DrawMissing reads the games listed in a folder's JSON and, where a
 * game's PNG is absent, has Draw compute the pixels and Png encode them. Draw works pixel by
 * pixel, with Rounded giving the coverage of the tile, Lerp its vertical gradient and Star one of
 * the five shapes. Png assembles the file from chunks, using ZLibStream for compression and Crc32
 * for checksums. Both halves use Size, so an array from Draw has the length Png expects.
 */
using System.IO.Compression;
using System.Text.Json;

namespace Quillmoor.BundleTool;

/// <summary>Simple game icons: a rounded tile in two tones with a bold shape, written as PNG.</summary>
public static class Icons
{
    public const int Size = 152;

    private static readonly (uint Top, uint Bottom, uint Mark)[] palettes =
    [
        (0xFF6A5AF0, 0xFF3E2FB8, 0xFFFFD84D),
        (0xFF39C38A, 0xFF1E8A5E, 0xFFFFFFFF),
        (0xFFFF8A3D, 0xFFD4541C, 0xFFFFF3C4),
        (0xFF33A6E8, 0xFF1B6FB0, 0xFFFFE066),
        (0xFFF2508B, 0xFFB32661, 0xFFFFFFFF),
    ];

    public static void DrawMissing(string folder, TextWriter log)
    {
        var config = Path.Combine(folder, "QuillmoorCommunity.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(config));
        var games = doc.RootElement.GetProperty("config").GetProperty("moreGames").GetProperty("games");
        var index = 0;
        foreach (var game in games.EnumerateArray())
        {
            var icon = game.TryGetProperty("icon_152", out var i) ? i.GetString() : null;
            // Letters, digits, _ and - leave no room for a separator or a dot, so the path below
            // names a file directly in the folder. Skipped games still advance the index, so an
            // icon's look depends on its place in the list and not on which files exist.
            if (string.IsNullOrEmpty(icon) || icon.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
            {
                index++;
                continue;
            }

            var path = Path.Combine(folder, icon + ".png");
            if (!File.Exists(path))
            {
                File.WriteAllBytes(path, Png(Draw(index)));
                log.WriteLine("drew " + path);
            }

            index++;
        }
    }

    /// <summary>RGBA pixels of icon number <paramref name="index"/>.</summary>
    public static byte[] Draw(int index)
    {
        // Both remainders run over five, so colours and shapes come in fixed pairs and icon 5
        // looks like icon 0.
        var (top, bottom, mark) = palettes[index % palettes.Length];
        var shape = index % 5;
        var px = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // At x 0 and mid-height this is 30 - 29.5 + 0.5 = 1, fully opaque; in the very
                // corner it is about -11 and the pixel keeps its zero bytes, which are
                // transparent.
                var inside = Rounded(x, y, 30f);
                if (inside <= 0f)
                {
                    continue;
                }

                var c = Lerp(top, bottom, y / (float)(Size - 1));
                // u and v run from about -1 to 1 around the centre, with v growing downwards, so
                // the triangle of shape 3 has its tip at the top.
                var u = (x + 0.5f - (Size / 2f)) / (Size / 2f);
                var v = (y + 0.5f - (Size / 2f)) / (Size / 2f);
                var m = shape switch
                {
                    0 => Star(u, v),
                    1 => MathF.Abs(u) + MathF.Abs(v) < 0.55f ? 1f : 0f,
                    2 => (u * u) + (v * v) < 0.3f && (u * u) + (v * v) > 0.12f ? 1f : 0f,
                    3 => v > -0.45f && v < 0.45f && MathF.Abs(u) < 0.45f * ((v + 0.45f) / 0.9f) + 0.02f ? 1f : 0f,
                    _ => MathF.Abs(u) < 0.5f && MathF.Abs(v) < 0.5f && ((int)((u + 1f) * 5f) % 2 == 0) ? 1f : 0f,
                };
                if (m > 0f)
                {
                    c = mark;
                }

                var o = ((y * Size) + x) * 4;
                px[o] = (byte)(c >> 16);
                px[o + 1] = (byte)(c >> 8);
                px[o + 2] = (byte)c;
                px[o + 3] = (byte)(255 * Math.Clamp(inside, 0f, 1f));
            }
        }

        return px;
    }

    private static float Star(float u, float v)
    {
        var a = MathF.Atan2(v, u);
        var r = MathF.Sqrt((u * u) + (v * v));
        // The edge swings between 0.32 and 0.58 and peaks every 72 degrees, which makes five
        // points.
        var edge = 0.32f + (0.26f * MathF.Pow(MathF.Abs(MathF.Cos(2.5f * a)), 3f));
        return r < edge ? 1f : 0f;
    }

    private static float Rounded(int x, int y, float radius)
    {
        var cx = Math.Clamp(x + 0.5f, radius, Size - radius);
        var cy = Math.Clamp(y + 0.5f, radius, Size - radius);
        var d = MathF.Sqrt(((x + 0.5f - cx) * (x + 0.5f - cx)) + ((y + 0.5f - cy) * (y + 0.5f - cy)));
        return radius - d + 0.5f;
    }

    private static uint Lerp(uint a, uint b, float t)
    {
        // The difference is taken as int because a falling channel would wrap in uint: 0x6A to
        // 0x3E at halfway is 106 - 22 = 84.
        uint Ch(int shift) => (uint)(((a >> shift) & 0xFF) + ((((int)((b >> shift) & 0xFF)) - (int)((a >> shift) & 0xFF)) * t));
        return 0xFF000000 | (Ch(16) << 16) | (Ch(8) << 8) | Ch(0);
    }

    /// <summary>An RGBA picture of <see cref="Size"/> squared as PNG bytes.</summary>
    public static byte[] Png(byte[] rgba)
    {
        using var raw = new MemoryStream();
        for (var y = 0; y < Size; y++)
        {
            // PNG wants a filter byte before each row; 0 marks the row as unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * Size * 4, Size * 4);
        }

        using var packed = new MemoryStream();
        // Closing z writes the last compressed bytes and the zlib checksum, so packed may be read
        // only after this block.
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
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", packed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers type and data but not the
        // length.
        var len = new byte[4];
        WriteBE(len, 0, data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4];
        WriteBE(crc, 0, (int)Crc32.Compute(typed));
        s.Write(crc);
    }

    private static void WriteBE(byte[] b, int o, int v)
    {
        b[o] = (byte)(v >> 24);
        b[o + 1] = (byte)(v >> 16);
        b[o + 2] = (byte)(v >> 8);
        b[o + 3] = (byte)v;
    }
}
