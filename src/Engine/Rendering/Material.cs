namespace Quillmoor.Engine.Rendering;

/// <summary>
/// How a surface looks: a base colour (multiplied by the vertex colours unless they are turned off, and by an
/// optional texture), an emission added after lighting (brake lights, lamps, windows at night), and transparency
/// (the base colour's alpha; transparent surfaces are drawn after opaque ones, back to front, without writing depth).
/// Shared by the renderers that use it.
/// </summary>
public sealed class Material
{
    public Material(string name = "material")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Color baseColor = Color.White;

    public bool vertexColors = true;

    public Texture? texture;

    /// <summary>Light the surface gives off, added to the lit colour (may exceed 1).</summary>
    public Color emission = Color.Black;

    public bool transparent;

    /// <summary>Unlit surfaces show their colour as it is (sky props, effects).</summary>
    public bool unlit;

    /// <summary>Whether both sides of the faces are drawn.</summary>
    public bool doubleSided;

    /// <summary>A shared white, vertex-coloured, lit material.</summary>
    public static Material Default { get; } = new("default");

    public Material Clone(string? name = null) => new(name ?? Name)
    {
        baseColor = baseColor,
        vertexColors = vertexColors,
        texture = texture,
        emission = emission,
        transparent = transparent,
        unlit = unlit,
        doubleSided = doubleSided,
    };
}
