using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Engine.Rendering;

/// <summary>
/// A triangle list with a normal, a colour and a texture coordinate per vertex (three vertices a triangle, not
/// shared, so faces stay flat). Built on the CPU (usually by <see cref="MeshBuilder"/>) and uploaded to the GPU on
/// first draw; <see cref="MarkChanged"/> after editing the arrays uploads it again.
/// Front faces wind clockwise seen from the front.
/// </summary>
public sealed class Mesh : IDisposable
{
    private static readonly Dictionary<(Vector3, Vector3, Color, Vector2), ushort> scratchFull = new(1 << 16);
    private static readonly Dictionary<Vector3, ushort> scratchPositions = new(1 << 16);
    private static readonly List<int> scratchOrder = new(1 << 16);
    private static readonly List<int> scratchShadowOrder = new(1 << 16);
    private static ushort[] scratchIndex = new ushort[1 << 16];
    private static ushort[] scratchShadowIndex = new ushort[1 << 16];
    private Raylib_cs.Mesh gpu;
    private bool uploaded;
    private Raylib_cs.Mesh gpuIndexed;
    private Raylib_cs.Mesh gpuShadow;
    private bool uploadedIndexed;
    private bool indexable;
    private int indexedVertices;
    private int shadowVertices;

    public Mesh(Vector3[] positions, Vector3[] normals, Color[] colors, Vector2[] uvs, string name = "mesh")
    {
        if (positions.Length % 3 != 0 || normals.Length != positions.Length || colors.Length != positions.Length || uvs.Length != positions.Length)
        {
            throw new ArgumentException("a mesh needs three vertices a triangle and one normal, colour and uv a vertex");
        }

        Name = name;
        Positions = positions;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        RecalculateBounds();
    }

    public string Name { get; set; }

    public Vector3[] Positions { get; private set; }

    public Vector3[] Normals { get; private set; }

    public Color[] Colors { get; private set; }

    public Vector2[] Uvs { get; private set; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Positions.Length / 3;

    /// <summary>The axis-aligned box around the vertices, in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>The radius of the sphere around <see cref="BoundsCenter"/> that holds every vertex.</summary>
    public float BoundsRadius { get; private set; }

    internal bool IsUploaded => uploaded;

    /// <summary>Counts the changes of the vertex arrays, for caches of what the mesh looked like.</summary>
    internal int Version { get; private set; }

    /// <summary>Replaces the vertex arrays (same rules as the constructor) and marks the mesh for upload.</summary>
    public void SetVertices(Vector3[] positions, Vector3[] normals, Color[] colors, Vector2[] uvs)
    {
        if (positions.Length % 3 != 0 || normals.Length != positions.Length || colors.Length != positions.Length || uvs.Length != positions.Length)
        {
            throw new ArgumentException("a mesh needs three vertices a triangle and one normal, colour and uv a vertex");
        }

        Positions = positions;
        Normals = normals;
        Colors = colors;
        Uvs = uvs;
        MarkChanged();
    }

    /// <summary>After changing the arrays in place: new bounds, and a new upload before the next draw.</summary>
    public void MarkChanged()
    {
        Version++;
        RecalculateBounds();
        FreeGpu();
    }

    internal Raylib_cs.Mesh Gpu() => Gpu(indexed: false);

    /// <summary>
    /// The mesh on the GPU: three vertices a triangle, or (when <paramref name="indexed"/> and the mesh's distinct
    /// vertices fit 16-bit indices) each distinct vertex once with an index list.
    /// </summary>
    internal Raylib_cs.Mesh Gpu(bool indexed)
    {
        if (indexed && UploadIndexed())
        {
            return gpuIndexed;
        }

        return UploadFlat();
    }

    /// <summary>What the shadow pass draws: the positions alone, each distinct one once, when they can be indexed.</summary>
    internal Raylib_cs.Mesh ShadowGpu(bool indexed) => indexed && UploadIndexed() ? gpuShadow : UploadFlat();

    /// <summary>The vertices a draw of <see cref="Gpu(bool)"/> shades.</summary>
    internal int GpuVertexCount(bool indexed) => indexed && UploadIndexed() ? indexedVertices : VertexCount;

    internal int ShadowVertexCount(bool indexed) => indexed && UploadIndexed() ? shadowVertices : VertexCount;

    private unsafe Raylib_cs.Mesh UploadFlat()
    {
        if (uploaded)
        {
            return gpu;
        }

        var n = Positions.Length;
        var mesh = new Raylib_cs.Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colors = mesh.ColorsAs<Raylib_cs.Color>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < n; i++)
        {
            vertices[i] = Positions[i];
            normals[i] = Normals[i];
            colors[i] = RenderMath.ToRaylib(Colors[i]);
            uvs[i] = Uvs[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        gpu = mesh;
        uploaded = true;
        return gpu;
    }

    /// <summary>Uploads the indexed forms once; false when the mesh has too many distinct vertices for them.</summary>
    private unsafe bool UploadIndexed()
    {
        if (uploadedIndexed)
        {
            return indexable;
        }

        uploadedIndexed = true;
        indexable = false;
        var n = Positions.Length;
        if (n == 0)
        {
            return false;
        }

        // Scratch kept between uploads (meshes upload on the main thread as blocks come into view): once grown,
        // indexing a new mesh allocates nothing.
        var full = scratchFull;
        var positions = scratchPositions;
        var order = scratchOrder;
        var shadowOrder = scratchShadowOrder;
        full.Clear();
        positions.Clear();
        order.Clear();
        shadowOrder.Clear();
        if (scratchIndex.Length < n)
        {
            scratchIndex = new ushort[Math.Max(n, scratchIndex.Length * 2)];
            scratchShadowIndex = new ushort[scratchIndex.Length];
        }

        var fullIndex = scratchIndex;
        var shadowIndex = scratchShadowIndex;
        for (var i = 0; i < n; i++)
        {
            var key = (Positions[i], Normals[i], Colors[i], Uvs[i]);
            if (!full.TryGetValue(key, out var at))
            {
                if (order.Count > ushort.MaxValue)
                {
                    return false;
                }

                at = (ushort)order.Count;
                full[key] = at;
                order.Add(i);
            }

            fullIndex[i] = at;
        }

        for (var i = 0; i < n; i++)
        {
            if (!positions.TryGetValue(Positions[i], out var at))
            {
                at = (ushort)shadowOrder.Count;
                positions[Positions[i]] = at;
                shadowOrder.Add(i);
            }

            shadowIndex[i] = at;
        }

        var mesh = new Raylib_cs.Mesh(order.Count, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var colors = mesh.ColorsAs<Raylib_cs.Color>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        for (var k = 0; k < order.Count; k++)
        {
            var i = order[k];
            vertices[k] = Positions[i];
            normals[k] = Normals[i];
            colors[k] = RenderMath.ToRaylib(Colors[i]);
            uvs[k] = Uvs[i];
        }

        fullIndex.AsSpan(0, n).CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);

        var shadow = new Raylib_cs.Mesh(shadowOrder.Count, n / 3);
        shadow.AllocVertices();
        shadow.AllocIndices();
        var shadowPositions = shadow.VerticesAs<Vector3>();
        for (var k = 0; k < shadowOrder.Count; k++)
        {
            shadowPositions[k] = Positions[shadowOrder[k]];
        }

        shadowIndex.AsSpan(0, n).CopyTo(shadow.IndicesAs<ushort>());
        Raylib.UploadMesh(ref shadow, false);
        gpuIndexed = mesh;
        gpuShadow = shadow;
        indexedVertices = order.Count;
        shadowVertices = shadowOrder.Count;
        indexable = true;
        return true;
    }

    public void Dispose() => FreeGpu();

    private void FreeGpu()
    {
        if (uploaded && Raylib.IsWindowReady())
        {
            Raylib.UnloadMesh(gpu);
        }

        uploaded = false;
        gpu = default;
        if (uploadedIndexed && indexable && Raylib.IsWindowReady())
        {
            Raylib.UnloadMesh(gpuIndexed);
            Raylib.UnloadMesh(gpuShadow);
        }

        uploadedIndexed = false;
        indexable = false;
        gpuIndexed = gpuShadow = default;
    }

    private void RecalculateBounds()
    {
        if (Positions.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            BoundsRadius = 0f;
            return;
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsMin = min;
        BoundsMax = max;
        var c = (min + max) * 0.5f;
        var r2 = 0f;
        foreach (var p in Positions)
        {
            r2 = Math.Max(r2, Vector3.DistanceSquared(p, c));
        }

        BoundsRadius = MathF.Sqrt(r2);
    }
}
