using System.Buffers.Binary;

namespace Quillmoor.Engine.Imaging;

public enum PictureFormat
{
    Png = 0,
    Jpeg = 1,
}

/// <summary>A picture's size and kind as its header states them, read before anything is decoded.</summary>
public readonly record struct PictureSize(int Width, int Height, PictureFormat Format)
{
    /// <summary>What the picture takes once decoded: four bytes a pixel.</summary>
    public long DecodedBytes => (long)Width * Height * 4;

    public override string ToString() => Width + "x" + Height;
}

/// <summary>
/// Reads the size from a PNG's IHDR chunk or a JPEG's start-of-frame segment. Nothing is decompressed: a
/// picture that says it is enormous is known to be so from its first bytes.
/// </summary>
public static class PictureHeader
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The size the header gives, or null with the reason (not a PNG or JPEG, a damaged header).</summary>
    public static PictureSize? Read(ReadOnlySpan<byte> bytes, out string error)
    {
        error = string.Empty;
        if (bytes.Length >= 8 && bytes[..8].SequenceEqual(PngSignature))
        {
            return ReadPng(bytes, out error);
        }

        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            return ReadJpeg(bytes, out error);
        }

        error = "it is neither a PNG nor a JPEG picture";
        return null;
    }

    private static PictureSize? ReadPng(ReadOnlySpan<byte> bytes, out string error)
    {
        // The first chunk must be IHDR: length 13, then the width and height as big-endian numbers.
        if (bytes.Length < 8 + 8 + 13 || BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]) != 13 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            error = "its PNG header is damaged (no IHDR chunk first)";
            return null;
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        var height = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        return Sized(width, height, PictureFormat.Png, out error);
    }

    private static PictureSize? ReadJpeg(ReadOnlySpan<byte> bytes, out string error)
    {
        var i = 2;
        while (i + 4 <= bytes.Length)
        {
            if (bytes[i] != 0xFF)
            {
                break;
            }

            var marker = bytes[i + 1];
            if (marker == 0xFF)
            {
                i++; // fill byte
                continue;
            }

            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2; // a marker without a segment
                continue;
            }

            if (marker is 0xD9 or 0xDA)
            {
                break; // the end, or the scan, before any frame header
            }

            var length = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 2)..]);
            if (length < 2)
            {
                break;
            }

            // Start of frame: every SOFn but DHT (C4), JPG (C8) and DAC (CC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 8 || i + 2 + 7 > bytes.Length)
                {
                    break;
                }

                var height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 5)..]);
                var width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(i + 7)..]);
                if (height == 0)
                {
                    error = "its JPEG header gives no height";
                    return null;
                }

                return Sized(width, height, PictureFormat.Jpeg, out error);
            }

            i += 2 + length;
        }

        error = "its JPEG header is damaged (no frame header before the picture data)";
        return null;
    }

    private static PictureSize? Sized(uint width, uint height, PictureFormat format, out string error)
    {
        error = string.Empty;
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
        {
            error = "its header gives the size " + width + "x" + height;
            return null;
        }

        return new PictureSize((int)width, (int)height, format);
    }
}
