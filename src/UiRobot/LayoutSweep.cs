using System.Globalization;
using System.Numerics;
using Quillmoor.Engine.UI;
using Quillmoor.Platform.Display;
using Quillmoor.Platform.Localization;

namespace Quillmoor.UiRobot;

/// <summary>
/// The layout check of the screen on show at every window size, with and without a notch and a home bar, in every
/// language, changed in place (no screen is reached again); the size, the insets and the language are put back after.
/// Headless only: a window keeps its own size.
/// </summary>
public sealed class LayoutSweep
{
    public static (int W, int H)[] AllSizes { get; } = [(1280, 720), (1366, 768), (1920, 1080), (2560, 1080), (540, 960), (800, 600)];
    public static Vector4?[] AllInsets { get; } = [null, new Vector4(0f, 80f, 0f, 60f)];
    public static SystemLanguage[] AllLanguages { get; } = [SystemLanguage.English, SystemLanguage.Russian, SystemLanguage.German];

    private readonly Robot robot;

    public LayoutSweep(Robot robot) => this.robot = robot;

    public IReadOnlyList<(int W, int H)> Sizes { get; init; } = AllSizes;

    public IReadOnlyList<Vector4?> Insets { get; init; } = AllInsets;

    public IReadOnlyList<SystemLanguage> Languages { get; init; } = AllLanguages;

    /// <summary>Frames run after each change before the check (layouts that follow the size settle).</summary>
    public int FramesPerView { get; init; } = 12;

    public List<LayoutFault> Check(string screen)
    {
        var ui = Robot.Ui;
        var size = ui.ScreenSize;
        var insets = ScreenSafeArea.SimulatedInsets;
        var language = DisplaySettings.Language;
        var all = new List<LayoutFault>();
        try
        {
            foreach (var l in Languages)
            {
                DisplaySettings.Language = l;
                foreach (var inset in Insets)
                {
                    ScreenSafeArea.SimulatedInsets = inset;
                    foreach (var (w, h) in Sizes)
                    {
                        ui.ScreenSize = new Vector2(w, h);
                        robot.Frames(FramesPerView);
                        var view = string.Create(CultureInfo.InvariantCulture, $"{screen} {w}x{h} {l}") + (inset is { } i ? string.Create(CultureInfo.InvariantCulture, $" safe-area {i.X},{i.Y},{i.Z},{i.W}") : string.Empty);
                        all.AddRange(LayoutCheck.Check(view));
                    }
                }
            }
        }
        finally
        {
            DisplaySettings.Language = language;
            ScreenSafeArea.SimulatedInsets = insets;
            ui.ScreenSize = size;
            robot.Frames(FramesPerView);
        }

        return all;
    }
}
