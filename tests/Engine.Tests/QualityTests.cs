/*
 * Feeds made-up frame times into QualityGovernor and reads the result from RenderSettings.Quality
 * and QualityGovernor.LastDecision. Both are static, so a test starts with
 * RenderSettings.ChooseQuality: null leaves the level to the governor, a value pins it.
 */
using Quillmoor.Engine.Rendering;

namespace Quillmoor.Engine.Tests;

/// <summary>The automatic quality level: measured from the highest down, never back up.</summary>
public sealed class QualityTests : EngineTestBase
{
    private static void Feed(double ms, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            QualityGovernor.Add(ms, measuring: true);
        }
    }

    [Theory]
    [InlineData(12.0, RenderQuality.High, "holds 60 fps")]
    [InlineData(30.0, RenderQuality.Low, "the lowest level")]
    public void AutoStepsDownUntilALevelHolds(double frameMs, RenderQuality expected, string reason)
    {
        RenderSettings.ChooseQuality(null);
        Feed(frameMs, 2000);
        Assert.Equal(expected, RenderSettings.Quality);
        Assert.Contains(reason, QualityGovernor.LastDecision);
    }

    [Fact]
    public void AutoStepsDownLaterWhenFramesRunLongAndNeverUp()
    {
        RenderSettings.ChooseQuality(null);
        // 400 frames of 12 ms, 4.8 s in all, must leave the level at High, so the later drop comes
        // from the 25 ms frames.
        Feed(12.0, 400);
        Assert.Equal(RenderQuality.High, RenderSettings.Quality);
        // Ends at the first step down, before more slow frames can push the level on to Low; 2000
        // just bounds the loop.
        for (var i = 0; i < 2000 && RenderSettings.Quality == RenderQuality.High; i++)
        {
            QualityGovernor.Add(25.0, measuring: true);
        }

        Assert.Equal(RenderQuality.Medium, RenderSettings.Quality);
        Assert.Contains("ran long", QualityGovernor.LastDecision);
        Feed(5.0, 2000);
        Assert.Equal(RenderQuality.Medium, RenderSettings.Quality);
    }

    [Fact]
    public void AChosenLevelStaysAndMenusDoNotCount()
    {
        RenderSettings.ChooseQuality(RenderQuality.High);
        Feed(40.0, 2000);
        Assert.Equal(RenderQuality.High, RenderSettings.Quality);

        RenderSettings.ChooseQuality(null);
        for (var i = 0; i < 2000; i++)
        {
            QualityGovernor.Add(40.0, measuring: false);
        }

        Assert.Equal(RenderQuality.High, RenderSettings.Quality);
    }
}
