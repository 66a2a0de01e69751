using Quillmoor.Engine.Imaging;

namespace Quillmoor.Engine.Tests;

public sealed class PictureHeaderTests : EngineTestBase
{
    private static byte[] Jpeg(byte frameMarker, int width, int height, bool fill = false)
    {
        var bytes = new List<byte> { 0xFF, 0xD8 };
        bytes.AddRange([0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        bytes.AddRange([0xFF, 0xC4, 0x00, 0x05, 0x00, 0x00, 0x00]); // a Huffman table segment, not a frame
        if (fill)
        {
            bytes.AddRange([0xFF, 0xFF]);
        }

        bytes.AddRange([0xFF, frameMarker, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
        bytes.AddRange([0xFF, 0xDA, 0x00, 0x02, 0xFF, 0xD9]);
        return [.. bytes];
    }

    public static TheoryData<string, byte[], string?> Headers => new()
    {
        { "a PNG", new Imaging.Raster(37, 21, Color.White).ToPng(), "37x21" },
        { "a baseline JPEG", Jpeg(0xC0, 640, 480), "640x480" },
        { "a progressive JPEG with a fill byte", Jpeg(0xC2, 65535, 2, fill: true), "65535x2" },
        { "a JPEG without a height", Jpeg(0xC0, 10, 0), null },
        { "a JPEG that ends before its frame", Jpeg(0xC0, 640, 480)[..30], null },
        { "a PNG whose first chunk is not IHDR", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'D', (byte)'A', (byte)'T', 0, 0, 1, 0, 0, 0, 1, 0, 8, 6, 0, 0, 0], null },
        { "a PNG cut inside its header", new Imaging.Raster(4, 4, Color.White).ToPng()[..20], null },
        { "a GIF", "GIF89a\u0001\u0000\u0001\u0000"u8.ToArray(), null },
        { "nothing", [], null },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_size_is_read_from_a_PNG_or_JPEG_header_and_a_damaged_header_says_so(string what, byte[] bytes, string? size)
    {
        _ = what;
        var read = PictureHeader.Read(bytes, out var error);
        Assert.Equal(size, read?.ToString());
        Assert.Equal(size is null, error.Length > 0);
    }

    [Theory]
    [InlineData(2048, 2048, true)]
    [InlineData(2049, 16, false)]
    [InlineData(16, 2049, false)]
    public void A_picture_past_the_longest_side_is_refused_by_its_header(int width, int height, bool taken)
    {
        var png = new byte[33];
        new Imaging.Raster(1, 1, Color.White).ToPng().AsSpan(0, 33).CopyTo(png);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        var size = PictureDecoder.Check(png, out var error);
        Assert.Equal(taken, size is not null);
        Assert.Equal(taken ? string.Empty : "it is " + width + "x" + height + ", over the limit of 2048x2048", error);
    }
}
