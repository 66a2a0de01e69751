using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.UI;
using Quillmoor.Main.Model;
using Quillmoor.Main.UI;
using Quillmoor.Platform.GameServices;

namespace Quillmoor.Game.Tests.Robot;

/// <summary>
/// Screens reached by hand at window sizes other than the one they were drawn for: what a player must see lies
/// inside its panel and the safe area, and nothing covers what it sits beside.
/// </summary>
public sealed class ScreenFitTests : MainSceneRobotTestBase
{
    // ----- measuring -----

    /// <summary>Every drawn graphic whose object path ends with <paramref name="pathEnd"/> ("Panel/Ribbon"), shown and not clipped away.</summary>
    private static List<UiElement> All(string pathEnd)
    {
        UiSystem.Current!.UpdateLayout();
        return UiSystem.Current.Elements
            .Where(e => !e.World && e.Alpha > 0.02f && e.Graphic.SceneObject.ActiveInHierarchy && Matches(e.Graphic.SceneObject, pathEnd))
            .ToList();
    }

    private static bool Matches(SceneObject obj, string pathEnd)
    {
        var path = Quillmoor.UiRobot.Robot.PathOf(obj);
        return path == pathEnd || path.EndsWith("/" + pathEnd, StringComparison.Ordinal);
    }

    /// <summary>Every drawn graphic below <paramref name="pathPart"/> ("Screen/Content/Panel/").</summary>
    private static List<UiElement> Within(string pathPart)
    {
        UiSystem.Current!.UpdateLayout();
        return UiSystem.Current.Elements
            .Where(e => !e.World && e.Alpha > 0.02f && e.Graphic.SceneObject.ActiveInHierarchy && Quillmoor.UiRobot.Robot.PathOf(e.Graphic.SceneObject).Contains(pathPart, StringComparison.Ordinal))
            .ToList();
    }

    /// <summary>The one drawn graphic at <paramref name="pathEnd"/>; fails with what is drawn when there is none.</summary>
    private static Rect Of(string pathEnd)
    {
        var found = All(pathEnd);
        Assert.True(found.Count > 0, pathEnd + " is not drawn");
        return found[^1].Bounds;
    }

    /// <summary>The part of the graphic a player sees: its bounds cut by the clip it is drawn in.</summary>
    private static Rect Seen(UiElement e) => e.Clipped ? e.Bounds.Intersect(e.Clip) : e.Bounds;

    private static void Inside(Rect inner, Rect outer, string what, float slack = 1f) =>
        Assert.True(
            inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack,
            what + " " + inner + " is not inside " + outer);

    private static void Apart(Rect a, Rect b, string what)
    {
        var overlap = a.Intersect(b);
        Assert.True(overlap.Width <= 1f || overlap.Height <= 1f, what + ": " + a + " and " + b + " overlap by " + overlap);
    }

    private static Rect Safe => UISafeArea.SafeArea;

    private void SafeArea(bool on)
    {
        if (on)
        {
            ScreenSafeArea.SimulatedInsets = new Vector4(0f, 80f, 0f, 60f);
        }
    }

    // ----- the game-over dialog -----

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(540, 960, false)]
    [InlineData(2560, 1080, true)]
    public void The_game_over_dialog_keeps_inside_the_safe_area_with_its_ribbon(int width, int height, bool safeArea)
    {
        SetScreen(width, height);
        SafeArea(safeArea);
        Highscores.Refresh(LevelScenario.COMPLETED_LEVELS_LEADERBOARD_ID, LevelScenario.LevelsCount, replace: true);
        StartScene();
        Hand.Press("Play");
        Shown(Game.gameOverScreen);
        Hand.Frames(5);
        Inside(Of("GameOverScreen/Content/Panel"), Safe, "the game-over panel");
        Inside(Of("GameOverScreen/Content/Panel/Ribbon"), Safe, "the game-over ribbon");
        Inside(Of("GameOverScreen/Content/Panel/Close"), Safe, "the game-over Close");
    }

    // ----- settings -----

    [Theory]
    [InlineData(2560, 1080, false)]
    [InlineData(2560, 1080, true)]
    [InlineData(1280, 720, true)]
    [InlineData(540, 960, true)]
    [InlineData(800, 600, false)]
    public void Every_settings_row_lies_inside_the_settings_panel(int width, int height, bool safeArea)
    {
        SetScreen(width, height);
        SafeArea(safeArea);
        StartScene();
        Hand.Press("Settings");
        Shown(Game.mainScreen!.settingsController);
        Hand.Frames(5);
        var panel = Of("SettingsScreen/Content/Panel");
        Inside(panel, Safe, "the settings panel");
        var rows = Within("SettingsScreen/Content/Panel/Options/");
        Assert.Contains(rows, e => Quillmoor.UiRobot.Robot.PathOf(e.Graphic.SceneObject).Contains("/VSync/", StringComparison.Ordinal));
        foreach (var e in rows)
        {
            Inside(e.Bounds, panel, Quillmoor.UiRobot.Robot.PathOf(e.Graphic.SceneObject));
        }

        Assert.NotEmpty(All("Options/VSync/Label"));
    }
}
