using MyGame.Content;

namespace Quillmoor.Package.Tests;

/// <summary>The icon drawn at every size the systems ask for: a clear rounded corner, the sky, and the yellow taxi in the middle.</summary>
public sealed class IconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(22)]
    [InlineData(48)]
    [InlineData(256)]
    [InlineData(1024)]
    public void Every_size_has_clear_corners_and_the_taxi_in_the_middle(int size)
    {
        var px = GameIcon.Rgba(size);
        Assert.Equal(size * size * 4, px.Length);
        (byte R, byte G, byte B, byte A) At(float u, float v)
        {
            var i = (((int)(v * size) * size) + (int)(u * size)) * 4;
            return (px[i], px[i + 1], px[i + 2], px[i + 3]);
        }

        Assert.Equal(0, At(0f, 0f).A);
        Assert.Equal(0, At(0.999f, 0.999f).A);
        var sky = At(0.5f, 0.12f);
        Assert.True(sky.A == 255 && sky.B > sky.R, "no sky at the top: " + sky);
        var body = At(0.5f, 0.5f);
        Assert.True(body.A == 255 && body.R > 220 && body.G > 170 && body.B < 90, "the middle is not taxi yellow: " + body);
    }
}
