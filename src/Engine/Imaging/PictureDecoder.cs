using Raylib_cs;

namespace Quillmoor.Engine.Imaging;

/// <summary>A decoded picture: 8-bit RGBA pixels, rows from the top, ready to be made a texture on the main thread.</summary>
public sealed class DecodedPicture(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;

    public int Height { get; } = height;

    public byte[] Rgba { get; } = rgba;

    public long Bytes => Rgba.LongLength;
}

/// <summary>
/// Decodes pictures that come from outside (downloads, bundles) into pixels, on any thread. The header is read
/// first and a picture past <see cref="MaxSide"/> on a side is refused before any decoding, so a few bytes
/// that claim a huge picture cost nothing. One picture is decoded at a time, which bounds the memory a burst
/// of pictures takes.
/// </summary>
public static class PictureDecoder
{
    /// <summary>
    /// The longest side taken by default. The largest pictures the game takes from outside are its 152-pixel
    /// game icons and 100-pixel profile photos; 2048 leaves ample room and keeps one picture at 16 MB decoded.
    /// </summary>
    public const int DEFAULT_MAX_SIDE = 2048;

    private static readonly Lock decodeLock = new();
    private static long decodes;

    static PictureDecoder()
    {
        EngineReset.Register(static () => MaxSide = DEFAULT_MAX_SIDE);
    }

    /// <summary>The longest side of a picture taken from outside.</summary>
    public static int MaxSide { get; set; } = DEFAULT_MAX_SIDE;

    /// <summary>How many pictures were handed to the decoder in this process (refused ones never are).</summary>
    public static long Decodes => Interlocked.Read(ref decodes);

    /// <summary>The picture's size when it may be decoded, or null with the reason it is refused.</summary>
    public static PictureSize? Check(ReadOnlySpan<byte> bytes, out string error)
    {
        var size = PictureHeader.Read(bytes, out error);
        if (size is { } s && (s.Width > MaxSide || s.Height > MaxSide))
        {
            error = "it is " + s + ", over the limit of " + MaxSide + "x" + MaxSide;
            return null;
        }

        return size;
    }

    /// <summary>Checks the header, then decodes to RGBA; null with the reason. Safe on any thread.</summary>
    public static unsafe DecodedPicture? Decode(byte[] bytes, out string error)
    {
        if (bytes is null)
        {
            error = "there are no bytes";
            return null;
        }

        if (Check(bytes, out error) is not { } size)
        {
            return null;
        }

        lock (decodeLock)
        {
            Interlocked.Increment(ref decodes);
            var type = size.Format == PictureFormat.Jpeg ? ".jpg\0"u8 : ".png\0"u8;
            Image image;
            fixed (byte* data = bytes)
            fixed (byte* t = type)
            {
                image = Raylib.LoadImageFromMemory((sbyte*)t, data, bytes.Length);
            }

            if (image.Data == null)
            {
                error = "it could not be decoded (" + bytes.Length + " bytes)";
                return null;
            }

            try
            {
                if (image.Width != size.Width || image.Height != size.Height)
                {
                    error = "it decoded to " + image.Width + "x" + image.Height + " where its header says " + size;
                    return null;
                }

                if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                {
                    Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
                }

                var rgba = new byte[(long)image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
                error = string.Empty;
                return new DecodedPicture(image.Width, image.Height, rgba);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
