/*
 * Turns an indexed UI draw list into GPU draws. Each frame BeginFrame passes the window size to
 * the UI system, then Draw expands the list into the reused gpu array, uploads it in one go and
 * issues one ranged draw per command. EnsureBuffer keeps the vertex array and buffer large enough,
 * and TextureId picks or lazily uploads the texture a command samples. The GPU objects are created
 * on first use, when a window exists, and last until Dispose.
 */
using System.Numerics;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;
using Raylib_cs;

namespace Quillmoor.Engine.UI;

/// <summary>
/// Draws the UI's draw list on the window after the 3D view: the list is expanded into triangles, uploaded into
/// one vertex buffer and each command drawn as a range of it with raylib's default shader (one upload and one
/// draw call per command instead of a call per vertex).
/// </summary>
internal sealed class RaylibUiBackend : IUiBackend
{
    /// <summary>
    /// Bytes in one GpuVertex: four floats (16) plus four colour bytes. The attribute offsets in
    /// EnsureBuffer depend on this layout, so change them together.
    /// </summary>
    private const int GpuVertexSize = 20;
    /// <summary>
    /// Keyed by object identity. A face's atlas is uploaded once, so later changes to its image
    /// would not reach the GPU.
    /// </summary>
    private readonly Dictionary<FontFace, Texture2D> atlases = new(ReferenceEqualityComparer.Instance);
    private GpuVertex[] gpu = new GpuVertex[8192];
    private uint vao;
    private uint vbo;
    /// <summary>
    /// Counted in vertices, not bytes.
    /// </summary>
    private int vboCapacity;
    private int mvpLocation = -1;
    private int colorLocation = -1;

    /// <summary>One vertex as the GPU reads it: window pixels (y down), UV, RGBA bytes in memory order.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential, Pack = 1)]
    private struct GpuVertex
    {
        public float x;
        public float y;
        public float u;
        public float v;
        public uint color;
    }

    public void BeginFrame(UiSystem system)
    {
        if (Raylib.IsWindowReady())
        {
            system.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    public unsafe void Draw(DrawList list, Vector2 screenSize)
    {
        if (!Raylib.IsWindowReady() || list.CommandCount == 0)
        {
            return;
        }

        WindowSystem.EnsureDrawing();
        // Flushes what raylib has batched so far, so that it lands beneath the UI and is drawn
        // before the state changes below.
        Rlgl.DrawRenderBatchActive();
        var height = screenSize.Y;
        var vertices = list.Vertices;
        var indices = list.Indices;
        var count = indices.Length;
        if (gpu.Length < count)
        {
            gpu = new GpuVertex[Math.Max(count, gpu.Length * 2)];
        }

        // Writes one vertex per index, so position i in the buffer matches index i in the list and
        // a command's firstIndex and indexCount work directly as a vertex range.
        for (var i = 0; i < count; i++)
        {
            ref readonly var v = ref vertices[indices[i]];
            var rgba = v.rgba;
            // Flips y from the UI's y-up to the window's y-down, and reverses the colour's bytes
            // so that red comes first in little-endian memory: 0xFF8000CC becomes 0xCC0080FF,
            // stored as FF 80 00 CC.
            gpu[i] = new GpuVertex
            {
                x = v.position.X,
                y = height - v.position.Y,
                u = v.uv.X,
                v = v.uv.Y,
                color = (rgba >> 24) | (((rgba >> 16) & 0xFF) << 8) | (((rgba >> 8) & 0xFF) << 16) | ((rgba & 0xFF) << 24),
            };
        }

        if (mvpLocation < 0)
        {
            var locs = Rlgl.GetShaderLocsDefault();
            mvpLocation = locs[(int)ShaderLocationIndex.MatrixMvp];
            colorLocation = locs[(int)ShaderLocationIndex.ColorDiffuse];
        }

        EnsureBuffer(count);
        Rlgl.EnableVertexArray(vao);
        fixed (GpuVertex* data = gpu)
        {
            Rlgl.UpdateVertexBuffer(vbo, data, count * GpuVertexSize, 0);
        }

        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        Rlgl.SetUniformMatrix(mvpLocation, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        var white = new Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetUniform(colorLocation, &white, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        // Tracks whether the scissor test is on, so it is toggled only between clipped and
        // unclipped commands; the rectangle itself is set for each clipped one.
        var scissor = false;
        foreach (var cmd in list.Commands)
        {
            if (cmd.clipped)
            {
                if (!scissor)
                {
                    Rlgl.EnableScissorTest();
                    scissor = true;
                }

                // Clip rectangles are y-up screen pixels, as the GL scissor wants them.
                var c = cmd.clip;
                Rlgl.Scissor((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            else if (scissor)
            {
                Rlgl.DisableScissorTest();
                scissor = false;
            }

            Rlgl.EnableTexture(TextureId(cmd.texture));
            Rlgl.DrawVertexArray(cmd.firstIndex, cmd.indexCount);
            FrameStats.CountDraw(cmd.indexCount / 3);
        }

        if (scissor)
        {
            Rlgl.DisableScissorTest();
        }

        // Unbinds everything used here, then leaves culling and the depth test on, whatever they
        // were on entry.
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    private unsafe void EnsureBuffer(int count)
    {
        if (vao != 0 && count <= vboCapacity)
        {
            return;
        }

        if (vao != 0)
        {
            Rlgl.UnloadVertexBuffer(vbo);
            Rlgl.UnloadVertexArray(vao);
        }

        // Doubling leaves room to grow without reallocating every frame: 10,000 vertices reserve
        // 20,000, while 3,000 get the minimum of 16,384.
        vboCapacity = Math.Max(count * 2, 16384);
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vbo = Rlgl.LoadVertexBuffer(null, vboCapacity * GpuVertexSize, true);
        // The vertex array records these attributes against the buffer bound now, which is why
        // both are recreated together. Slots 0, 1 and 3 are the default shader's position, UV and
        // colour; colour bytes are normalised to 0–1.
        Rlgl.SetVertexAttribute(0, 2, Rlgl.FLOAT, false, GpuVertexSize, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, GpuVertexSize, 8);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, Rlgl.UNSIGNED_BYTE, true, GpuVertexSize, 16);
        Rlgl.EnableVertexAttribute(3);
        Rlgl.DisableVertexArray();
    }

    private uint TextureId(object? texture)
    {
        switch (texture)
        {
            case Rendering.Texture t when t.IsLoaded:
                return t.Handle.Id;
            case FontFace face:
                if (!atlases.TryGetValue(face, out var atlas))
                {
                    atlas = Raylib.LoadTextureFromImage(face.AtlasImage);
                    Raylib.SetTextureFilter(atlas, face.Pixelated ? TextureFilter.Point : TextureFilter.Bilinear);
                    atlases[face] = atlas;
                }

                return atlas.Id;
            default:
                // With no texture, or one not loaded yet, raylib's white default texture leaves
                // the plain vertex colour.
                return Rlgl.GetTextureIdDefault();
        }
    }

    public void Dispose()
    {
        // GPU objects can only be released while the window's context exists; without it just the
        // bookkeeping is cleared.
        if (Raylib.IsWindowReady())
        {
            foreach (var t in atlases.Values)
            {
                Raylib.UnloadTexture(t);
            }

            if (vao != 0)
            {
                Rlgl.UnloadVertexBuffer(vbo);
                Rlgl.UnloadVertexArray(vao);
            }
        }

        atlases.Clear();
        // Zero marks the buffers as gone, so a second Dispose skips them and EnsureBuffer would
        // create new ones.
        vao = 0;
    }
}
