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
    private Raylib_cs.Mesh gpu;
    private bool uploaded;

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
        RecalculateBounds();
        FreeGpu();
    }

    internal unsafe Raylib_cs.Mesh Gpu()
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

    public void Dispose() => FreeGpu();

    private void FreeGpu()
    {
        if (uploaded && Raylib.IsWindowReady())
        {
            Raylib.UnloadMesh(gpu);
        }

        uploaded = false;
        gpu = default;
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
