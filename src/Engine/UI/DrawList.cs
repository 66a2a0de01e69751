using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>A vertex ready for drawing: screen pixels with the origin at the bottom left (y up), UV, packed RGBA.</summary>
public struct UiVertex
{
    public Vector2 position;
    public Vector2 uv;
    public uint rgba;

    public readonly byte R => (byte)(rgba >> 24);
    public readonly byte G => (byte)(rgba >> 16);
    public readonly byte B => (byte)(rgba >> 8);
    public readonly byte A => (byte)rgba;

    public static uint Pack(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;
    }
}

/// <summary>A run of triangles with one texture and one clip rectangle.</summary>
public struct DrawCommand
{
    /// <summary>A <see cref="Rendering.Texture"/>, a <see cref="FontFace"/>'s atlas, or null for plain colour.</summary>
    public object? texture;
    public int firstIndex;
    public int indexCount;
    public bool clipped;
    /// <summary>Screen pixels, y up.</summary>
    public Rect clip;
}

/// <summary>
/// What the UI draws this frame, in order: triangles in screen pixels grouped into commands. Built by the UI
/// system without touching the graphics device; a backend turns it into draw calls. Reused from frame to
/// frame: building allocates nothing once the buffers have grown.
/// </summary>
public sealed class DrawList
{
    private UiVertex[] vertices = new UiVertex[4096];
    private int[] indices = new int[8192];
    private DrawCommand[] commands = new DrawCommand[64];

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public int CommandCount { get; private set; }

    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => indices.AsSpan(0, IndexCount);

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, CommandCount);

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        CommandCount = 0;
    }

    /// <summary>
    /// Appends an element's local mesh, mapped to the screen by <paramref name="map"/>, coloured from
    /// <paramref name="slots"/> times <paramref name="tint"/>.
    /// </summary>
    public void Append(UiMesh mesh, in ScreenMapping map, ReadOnlySpan<Color> slots, Color tint, bool clipped, Rect clip)
    {
        var vcount = mesh.VertexCount;
        var icount = mesh.IndexCount;
        if (vcount == 0 || icount == 0)
        {
            return;
        }

        EnsureVertices(VertexCount + vcount);
        EnsureIndices(IndexCount + icount);
        Span<uint> packed = stackalloc uint[16];
        Span<Color> colors = stackalloc Color[16];
        var slotCount = Math.Min(slots.Length, 16);
        for (var s = 0; s < slotCount; s++)
        {
            colors[s] = slots[s] * tint;
            packed[s] = UiVertex.Pack(colors[s]);
        }

        var baseVertex = VertexCount;
        var src = mesh.Vertices;
        for (var i = 0; i < vcount; i++)
        {
            ref readonly var v = ref src[i];
            var slot = v.slot < slotCount ? v.slot : 0;
            uint rgba;
            if (v.coverage >= 1f)
            {
                rgba = packed[slot];
            }
            else
            {
                var c = colors[slot];
                c.a *= v.coverage;
                rgba = UiVertex.Pack(c);
            }

            vertices[baseVertex + i] = new UiVertex { position = map.Map(v.position), uv = v.uv, rgba = rgba };
        }

        VertexCount += vcount;
        var srcIdx = mesh.Indices;
        var firstIndex = IndexCount;
        for (var i = 0; i < icount; i++)
        {
            indices[firstIndex + i] = srcIdx[i] + baseVertex;
        }

        IndexCount += icount;
        var texture = mesh.Texture;
        if (CommandCount > 0)
        {
            ref var last = ref commands[CommandCount - 1];
            if (last.clipped == clipped && (!clipped || last.clip == clip) && last.firstIndex + last.indexCount == firstIndex &&
                TryShareTexture(ref last, texture, baseVertex, vcount))
            {
                last.indexCount += icount;
                return;
            }
        }

        if (CommandCount == commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }

        commands[CommandCount++] = new DrawCommand { texture = texture, firstIndex = firstIndex, indexCount = icount, clipped = clipped, clip = clip };
    }

    /// <summary>
    /// Whether the new geometry can join the last command: same texture, or plain colour on one side and a font
    /// atlas with a white texel on the other (the plain vertices then sample that texel).
    /// </summary>
    private bool TryShareTexture(ref DrawCommand last, object? texture, int newFirstVertex, int newVertexCount)
    {
        if (ReferenceEquals(last.texture, texture))
        {
            return true;
        }

        if (texture is null && last.texture is FontFace { WhiteTexel: { } white })
        {
            SetUv(newFirstVertex, newVertexCount, white);
            return true;
        }

        if (last.texture is null && texture is FontFace { WhiteTexel: { } white2 })
        {
            // The earlier plain run adopts the atlas: its vertices move to the white texel.
            var min = int.MaxValue;
            var max = -1;
            for (var i = last.firstIndex; i < last.firstIndex + last.indexCount; i++)
            {
                min = Math.Min(min, indices[i]);
                max = Math.Max(max, indices[i]);
            }

            if (max >= 0)
            {
                SetUv(min, max - min + 1, white2);
            }

            last.texture = texture;
            return true;
        }

        return false;
    }

    private void SetUv(int first, int count, Vector2 uv)
    {
        for (var i = first; i < first + count; i++)
        {
            vertices[i].uv = uv;
        }
    }

    private void EnsureVertices(int n)
    {
        if (n > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(n, vertices.Length * 2));
        }
    }

    private void EnsureIndices(int n)
    {
        if (n > indices.Length)
        {
            Array.Resize(ref indices, Math.Max(n, indices.Length * 2));
        }
    }
}

/// <summary>How an element's local points reach the screen: its local-to-world matrix, then the canvas's projection.</summary>
public readonly struct ScreenMapping
{
    private readonly Matrix4x4 localToWorld;
    private readonly IWorldToScreen? projector;
    private readonly float screenHeight;

    public ScreenMapping(Matrix4x4 localToWorld, IWorldToScreen? projector, float screenHeight)
    {
        this.localToWorld = localToWorld;
        this.projector = projector;
        this.screenHeight = screenHeight;
    }

    /// <summary>A local point to y-up screen pixels.</summary>
    public Vector2 Map(Vector2 local)
    {
        var m = localToWorld;
        if (projector is null)
        {
            return new Vector2((m.M11 * local.X) + (m.M21 * local.Y) + m.M41, (m.M12 * local.X) + (m.M22 * local.Y) + m.M42);
        }

        var world = Vector3.Transform(new Vector3(local, 0f), m);
        projector.WorldToScreen(world, out var screenTopLeft, out _);
        return new Vector2(screenTopLeft.X, screenHeight - screenTopLeft.Y);
    }
}

/// <summary>A camera's projection of world points to window pixels (origin top left), for world-space canvases.</summary>
public interface IWorldToScreen
{
    /// <summary>Projects a world point; false when it is behind the camera. <paramref name="depth"/> is the distance along the view.</summary>
    bool WorldToScreen(System.Numerics.Vector3 world, out Vector2 screenTopLeft, out float depth);
}
