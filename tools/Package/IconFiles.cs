using System.Buffers.Binary;
using MyGame.Content;
using Quillmoor.Engine.Imaging;

namespace Quillmoor.Package;

/// <summary>The game's icon in the files each system wants: PNGs, a Windows .ico and a macOS .icns.</summary>
public static class IconFiles
{
    /// <summary>The sizes in the .ico: the small ones as bitmaps (every Windows reads those), 256 as PNG.</summary>
    public static IReadOnlyList<int> IcoSizes { get; } = [16, 24, 32, 48, 64, 256];

    /// <summary>The .icns entries: type and pixel size (the "@2x" types hold twice their point size).</summary>
    public static IReadOnlyList<(string Type, int Size)> IcnsEntries { get; } =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    public static byte[] Png(int size) => Raster.EncodePng(size, size, GameIcon.Rgba(size));

    /// <summary>
    /// An .ico: the header, one directory entry per size, then the images. Sizes up to 64 are 32-bit
    /// bottom-up DIBs with their AND mask, 256 a PNG, as the system's own icons are laid out.
    /// </summary>
    public static byte[] Ico() => Ico(IcoSizes.Select(s => (s, IcoImage(s))).ToList());

    /// <summary>The image of one .ico entry.</summary>
    public static byte[] IcoImage(int size) => size >= 256 ? Png(size) : Dib(size, GameIcon.Rgba(size));

    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Image)> images)
    {
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1); // icon
        w.Write((ushort)images.Count);
        var offset = 6 + (16 * images.Count);
        foreach (var (size, image) in images)
        {
            WriteDirectoryEntry(w, size, image.Length);
            w.Write(offset);
            offset += image.Length;
        }

        foreach (var (_, image) in images)
        {
            w.Write(image);
        }

        w.Flush();
        return s.ToArray();
    }

    /// <summary>An icon's directory entry but for its offset: width, height, colours, reserved, planes, bits per pixel, bytes.</summary>
    private static void WriteDirectoryEntry(BinaryWriter w, int size, int length)
    {
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)0);
        w.Write((byte)0);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(length);
    }

    /// <summary>A 32-bit BGRA bitmap for an icon: the info header with twice the height, rows bottom-up, then the 1-bit mask.</summary>
    private static byte[] Dib(int size, byte[] rgba)
    {
        var maskStride = ((size + 31) / 32) * 4;
        var data = new byte[40 + (size * size * 4) + (maskStride * size)];
        var span = data.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, 40);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], size);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], size * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[12..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], (size * size * 4) + (maskStride * size));
        var o = 40;
        for (var y = size - 1; y >= 0; y--)
        {
            for (var x = 0; x < size; x++)
            {
                var i = ((y * size) + x) * 4;
                data[o++] = rgba[i + 2];
                data[o++] = rgba[i + 1];
                data[o++] = rgba[i];
                data[o++] = rgba[i + 3];
            }
        }

        for (var y = size - 1; y >= 0; y--)
        {
            for (var x = 0; x < size; x++)
            {
                if (rgba[(((y * size) + x) * 4) + 3] == 0)
                {
                    data[o + (x / 8)] |= (byte)(0x80 >> (x % 8));
                }
            }

            o += maskStride;
        }

        return data;
    }

    /// <summary>An .icns: "icns" and the file's length, then each entry as its type, its length and a PNG.</summary>
    public static byte[] Icns()
    {
        var pngs = new Dictionary<int, byte[]>();
        using var body = new MemoryStream();
        Span<byte> word = stackalloc byte[4];
        foreach (var (type, size) in IcnsEntries)
        {
            if (!pngs.TryGetValue(size, out var png))
            {
                png = Png(size);
                pngs[size] = png;
            }

            body.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, png.Length + 8);
            body.Write(word);
            body.Write(png);
        }

        using var file = new MemoryStream();
        file.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(word, (int)body.Length + 8);
        file.Write(word);
        body.Position = 0;
        body.CopyTo(file);
        return file.ToArray();
    }
}
