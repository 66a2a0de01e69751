/*
 * Holds the fixed colour sets that the block, decoration and building code draws from, one
 * immutable set per location. A palette's name also serves as a key: it goes into the template
 * names that RoadBlocks registers and into the cache key of its decoration meshes, so no two
 * palettes may share one.
 */
using Quillmoor.Engine;

namespace MyGame.Content;

/// <summary>The colours of one location: walls, roofs, trim, glass, foliage.</summary>
public sealed record CityPalette(
    string Name,
    Color[] Walls,
    Color[] Roofs,
    Color Trim,
    Color Glass,
    Color[] Foliage,
    Color Trunk,
    Color Accent)
{
    /// <summary>A sunny suburb of pastel houses and red roofs.</summary>
    public static CityPalette Meadowbrook { get; } = new(
        "Meadowbrook",
        [Color.Hex("#F4E3C1"), Color.Hex("#F2B38B"), Color.Hex("#BFE3C0"), Color.Hex("#A9D3F0"), Color.Hex("#F7C8D0")],
        [Color.Hex("#D9694A"), Color.Hex("#B8503A"), Color.Hex("#6C7A89"), Color.Hex("#9C6B8E")],
        Color.Hex("#FFF8EC"),
        Color.Hex("#5E86A8"),
        [Color.Hex("#6BBF59"), Color.Hex("#4FA457"), Color.Hex("#8CCB5E")],
        Color.Hex("#8A5A3B"),
        Color.Hex("#FFC928"));

    /// <summary>A breezy waterfront of whites, teals and navy.</summary>
    public static CityPalette Harborside { get; } = new(
        "Harborside",
        [Color.Hex("#E8EEF2"), Color.Hex("#6FB7B7"), Color.Hex("#3D5A80"), Color.Hex("#E6C79C"), Color.Hex("#98C1D9")],
        [Color.Hex("#C0504D"), Color.Hex("#2F3E46"), Color.Hex("#52796F"), Color.Hex("#EE6C4D")],
        Color.Hex("#FFFFFF"),
        Color.Hex("#2E4A62"),
        [Color.Hex("#5DA271"), Color.Hex("#3E8E7E"), Color.Hex("#7FB069")],
        Color.Hex("#6B4F3A"),
        Color.Hex("#EE6C4D"));

    /// <summary>A warm old town of brick, ochre and stone.</summary>
    public static CityPalette OldTown { get; } = new(
        "OldTown",
        [Color.Hex("#B5543C"), Color.Hex("#D9A441"), Color.Hex("#CFC4B0"), Color.Hex("#8A9A5B"), Color.Hex("#C97B63")],
        [Color.Hex("#5B3A29"), Color.Hex("#7A8B99"), Color.Hex("#3F4A52"), Color.Hex("#8C4A32")],
        Color.Hex("#F3E9D2"),
        Color.Hex("#3B4E5E"),
        [Color.Hex("#7A9E3B"), Color.Hex("#5C8A3A"), Color.Hex("#A3B94A")],
        Color.Hex("#5E4330"),
        Color.Hex("#E0B040"));

    /// <summary>
    /// Static initialisers run from top to bottom, so this list must stay below the three palettes;
    /// placed above them it would hold nulls. RoadBlocks registers a set of templates for each
    /// entry.
    /// </summary>
    public static IReadOnlyList<CityPalette> All { get; } = [Meadowbrook, Harborside, OldTown];

    /// <summary>
    /// Scales red, green and blue by k and keeps alpha. Below 1 darkens, above 1 brightens; nothing
    /// is clamped here, so a channel of 0.9 with k = 1.3 goes to the constructor as 1.17.
    /// </summary>
    public static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);
}
