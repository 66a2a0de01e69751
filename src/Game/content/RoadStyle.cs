using Quillmoor.Engine;

namespace MyGame.Content;

/// <summary>The colours of a location's streets: ground, asphalt, pavements, markings, water.</summary>
public sealed record RoadStyle(
    CityPalette Palette,
    Color Grass,
    Color Asphalt,
    Color Sidewalk,
    Color Kerb,
    Color Marking,
    Color CentreLine,
    Color Paving,
    Color Water,
    Color Stone)
{
    public string Name => Palette.Name;

    public static RoadStyle For(CityPalette palette) => palette.Name switch
    {
        // A bright downtown: cool greys, crisp white lines.
        "Harborside" => new(palette, Color.Hex("#5E9467"), Color.Hex("#545A66"), Color.Hex("#CDD2D8"), Color.Hex("#B4BAC2"),
            Color.Hex("#FFFFFF"), Color.Hex("#FFD23F"), Color.Hex("#C9D3DB"), Color.Hex("#3C8DBC"), Color.Hex("#9AA5AE")),
        // A warm riverside at sunset: sandy pavements, cobbles, brick-red kerbs.
        "OldTown" => new(palette, Color.Hex("#5FA14E"), Color.Hex("#5A5350"), Color.Hex("#DCC9A8"), Color.Hex("#B89B7A"),
            Color.Hex("#F3E9D2"), Color.Hex("#F0C04A"), Color.Hex("#C9A27A"), Color.Hex("#3F7FA6"), Color.Hex("#A08C74")),
        // A green suburb: lawns everywhere, pale pavements.
        _ => new(palette, Color.Hex("#6DAA55"), Color.Hex("#5B606B"), Color.Hex("#DDD6C6"), Color.Hex("#C9C1AF"),
            Color.Hex("#FFFFFF"), Color.Hex("#FFFFFF"), Color.Hex("#E3D5B8"), Color.Hex("#4A9CC9"), Color.Hex("#B0A89A")),
    };
}
