using System.Numerics;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Raylib_cs;

namespace Quillmoor.Engine.UI;

/// <summary>Draws the UI's draw list on the window through raylib's immediate batch, after the 3D view.</summary>
internal sealed class RaylibUiBackend : IUiBackend
{
    private const int TrianglesPerChunk = 1024;
    private readonly Dictionary<FontFace, Texture2D> atlases = new(ReferenceEqualityComparer.Instance);

    public void BeginFrame(UiSystem system)
    {
        if (Raylib.IsWindowReady())
        {
            system.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    public void Draw(DrawList list, Vector2 screenSize)
    {
        if (!Raylib.IsWindowReady() || list.CommandCount == 0)
        {
            return;
        }

        WindowSystem.EnsureDrawing();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var height = screenSize.Y;
        var vertices = list.Vertices;
        var indices = list.Indices;
        var scissor = false;
        Rect current = default;
        foreach (var cmd in list.Commands)
        {
            if (cmd.clipped != scissor || (cmd.clipped && cmd.clip != current))
            {
                Rlgl.DrawRenderBatchActive();
                if (cmd.clipped)
                {
                    var c = cmd.clip;
                    Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(height - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                }
                else
                {
                    Raylib.EndScissorMode();
                }

                scissor = cmd.clipped;
                current = cmd.clip;
            }

            var texture = TextureId(cmd.texture);
            var triangles = cmd.indexCount / 3;
            for (var t0 = 0; t0 < triangles; t0 += TrianglesPerChunk)
            {
                var n = Math.Min(TrianglesPerChunk, triangles - t0);
                Rlgl.CheckRenderBatchLimit(n * 3);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Triangles);
                var end = cmd.firstIndex + ((t0 + n) * 3);
                for (var i = cmd.firstIndex + (t0 * 3); i < end; i++)
                {
                    ref readonly var v = ref vertices[indices[i]];
                    Rlgl.Color4ub(v.R, v.G, v.B, v.A);
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    Rlgl.Vertex2f(v.position.X, height - v.position.Y);
                }

                Rlgl.End();
            }

            FrameStats.CountDraw(triangles);
        }

        Rlgl.DrawRenderBatchActive();
        if (scissor)
        {
            Raylib.EndScissorMode();
        }

        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private uint TextureId(object? texture)
    {
        switch (texture)
        {
            case Rendering.Texture t when t.IsLoaded:
                return t.Handle.Id;
            case FontFace face:
                if (!atlases.TryGetValue(face, out var gpu))
                {
                    gpu = Raylib.LoadTextureFromImage(face.AtlasImage);
                    Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
                    atlases[face] = gpu;
                }

                return gpu.Id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    public void Dispose()
    {
        if (Raylib.IsWindowReady())
        {
            foreach (var t in atlases.Values)
            {
                Raylib.UnloadTexture(t);
            }
        }

        atlases.Clear();
    }
}
