using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Imaging;

namespace Quillmoor.Platform.LocalNotifications;

/// <summary>
/// The game's icon as a PNG file in the data folder (for the desktop's notifications, which show a file): a yellow
/// rounded tile with a taxi's chequered band and a wheel-shaped pair of discs. Drawn when the file is missing or
/// is not the picture this build draws.
/// </summary>
public static class GameIcon
{
    public const string FILE_NAME = "quillmoor-taxi-icon.png";

    public const int SIZE = 128;

    /// <summary>The icon's path in <paramref name="folder"/>, drawn there if need be; null (and a warning) when it cannot be written.</summary>
    public static string? Ensure(string folder)
    {
        try
        {
            var path = Path.Combine(folder, FILE_NAME);
            var png = Draw().ToPng();
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(png))
            {
                Directory.CreateDirectory(folder);
                var temporary = path + ".tmp";
                File.WriteAllBytes(temporary, png);
                File.Move(temporary, path, overwrite: true);
            }

            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("the game's icon could not be written for its reminders: " + e.Message);
            return null;
        }
    }

    /// <summary>The icon's pixels.</summary>
    public static Raster Draw()
    {
        var clear = new Color(0f, 0f, 0f, 0f);
        var yellow = Color.FromBytes(255, 204, 38, 255);
        var dark = Color.FromBytes(40, 36, 48, 255);
        var white = Color.FromBytes(255, 255, 255, 255);
        var icon = new Raster(SIZE, SIZE, clear);
        const int radius = 24;
        icon.FillRect(radius, 0, SIZE - (2 * radius), SIZE, yellow);
        icon.FillRect(0, radius, SIZE, SIZE - (2 * radius), yellow);
        foreach (var (x, y) in new[] { (radius, radius), (SIZE - radius - 1, radius), (radius, SIZE - radius - 1), (SIZE - radius - 1, SIZE - radius - 1) })
        {
            icon.FillCircle(x, y, radius, yellow);
        }

        // The chequered band across the middle.
        const int cell = 16;
        for (var i = 0; i < SIZE / cell; i++)
        {
            icon.FillRect(i * cell, 48, cell, cell / 2, i % 2 == 0 ? dark : white);
            icon.FillRect(i * cell, 48 + (cell / 2), cell, cell / 2, i % 2 == 0 ? white : dark);
        }

        // Two wheels under it.
        icon.FillCircle(36, 96, 14, dark);
        icon.FillCircle(92, 96, 14, dark);
        icon.FillCircle(36, 96, 5, white);
        icon.FillCircle(92, 96, 5, white);
        return icon;
    }
}
