using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// Plain lines of text over the 3D picture in the built-in font, for demos, tools and diagnostics (the game's
/// interface has its own labels). Queued during the frame, drawn after the cameras, then forgotten.
/// </summary>
public static class ScreenText
{
    private static readonly List<(string Text, Vector2 Position, int Size, Color Color)> queued = new(16);
    private static readonly List<(Texture Texture, Vector4 Rect)> pictures = new(4);

    static ScreenText()
    {
        EngineReset.Register(static () =>
        {
            queued.Clear();
            pictures.Clear();
        });
    }

    /// <summary>Draws a texture (a render texture too, the right way up) this frame into a window rectangle (x, y, width, height).</summary>
    public static void DrawPicture(Texture texture, Vector4 rect) => pictures.Add((texture, rect));

    public static int QueuedCount => queued.Count;

    /// <summary>Draws a line this frame at window pixels (origin top left).</summary>
    public static void Draw(string text, Vector2 position, int size, Color color) => queued.Add((text, position, size, color));

    /// <summary>Forgets what was queued without drawing it (a frame that draws nothing).</summary>
    internal static void Discard()
    {
        queued.Clear();
        pictures.Clear();
    }

    internal static void DrawQueued()
    {
        foreach (var (texture, rect) in pictures)
        {
            if (!texture.IsLoaded)
            {
                continue;
            }

            var h = texture.FlipVertically ? -texture.Height : texture.Height;
            Raylib.DrawTexturePro(texture.Handle, new Rectangle(0, 0, texture.Width, h), new Rectangle(rect.X, rect.Y, rect.Z, rect.W), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        pictures.Clear();
        foreach (var (text, position, size, color) in queued)
        {
            Raylib.DrawText(text, (int)position.X, (int)position.Y, size, RenderMath.ToRaylib(color));
        }

        queued.Clear();
    }
}
