/*
 * Feeds made-up frame times to QualityGovernor and reads the level and scale it leaves in
 * RenderSettings, without drawing anything. The governor tests call ChooseQuality first: null
 * hands the choice to the governor, a level pins it. The fed times do not react to a step down, so
 * a slow time stays slow and pushes the governor on until no step is left. The last test parses
 * quality texts and does not touch the governor.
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
        // A 60 fps frame has 16.7 ms: 12 ms fits, so High holds, while 30 ms fits at no level and
        // ends at Low.
        RenderSettings.ChooseQuality(null);
        Feed(frameMs, 2000);
        Assert.Equal(expected, RenderSettings.Quality);
        Assert.Contains(reason, QualityGovernor.LastDecision);
    }

    [Fact]
    public void AutoStepsDownLaterWhenFramesRunLongAndNeverUp()
    {
        RenderSettings.ChooseQuality(null);
        Feed(12.0, 400);
        Assert.Equal(RenderQuality.High, RenderSettings.Quality);
        // Stops at the first change of scale, before a second step can follow. The bound of 2000
        // lets a governor that does not react fail the assertion below instead of hanging the
        // test.
        for (var i = 0; i < 2000 && RenderSettings.RenderScale == 1f; i++)
        {
            QualityGovernor.Add(25.0, measuring: true);
        }

        Assert.Equal((RenderQuality.High, 0.85f), (RenderSettings.Quality, RenderSettings.RenderScale));
        Assert.Contains("ran long", QualityGovernor.LastDecision);
        Feed(5.0, 2000);
        Assert.Equal((RenderQuality.High, 0.85f), (RenderSettings.Quality, RenderSettings.RenderScale));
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

    [Fact]
    public void AutoDrawsSmallerPicturesBeforeItGivesUpTheShadowFilterAndTheShadowsLast()
    {
        RenderSettings.ChooseQuality(null);
        var steps = new List<string>();
        // Five steps are expected, so the limit of ten is not reached and the loop runs its full
        // 20000 frames, which also shows that no sixth step follows.
        for (var i = 0; i < 20000 && steps.Count < 10; i++)
        {
            var before = QualityGovernor.Name(RenderSettings.Quality, RenderSettings.RenderScale);
            QualityGovernor.Add(40.0, measuring: true);
            var now = QualityGovernor.Name(RenderSettings.Quality, RenderSettings.RenderScale);
            if (now != before)
            {
                steps.Add(now);
            }
        }

        Assert.Equal(["high@0.85", "high@0.7", "high@0.5", "medium@0.5", "low@0.5"], steps);
        Assert.Contains("the lowest level", QualityGovernor.LastDecision);
    }

    [Fact]
    public void AutoFromAChosenScaleNeverDrawsALargerPicture()
    {
        RenderSettings.ChooseQuality(null, 0.7f);
        Assert.Equal((RenderQuality.High, 0.7f), (RenderSettings.Quality, RenderSettings.RenderScale));
        Feed(12.0, 400);
        Assert.Equal((RenderQuality.High, 0.7f), (RenderSettings.Quality, RenderSettings.RenderScale));
        // The scale alone is compared: steps beyond 0.5 lower the level and keep the scale, so the
        // result holds however far 600 frames carry it.
        Feed(25.0, 600);
        Assert.Equal(0.5f, RenderSettings.RenderScale);
    }

    [Theory]
    [InlineData("high", true, RenderQuality.High, 1f)]
    [InlineData("high@0.7", true, RenderQuality.High, 0.7f)]
    [InlineData("medium@0.85", true, RenderQuality.Medium, 0.85f)]
    [InlineData("low@0.5", true, RenderQuality.Low, 0.5f)]
    [InlineData("auto@0.85", true, null, 0.85f)]
    [InlineData("auto", true, null, 1f)]
    [InlineData("high@0.6", false, null, 1f)]
    [InlineData("high@", false, null, 1f)]
    [InlineData("high@NaN", false, null, 1f)]
    [InlineData("high@-0.5", false, null, 1f)]
    [InlineData("High", false, null, 1f)]
    [InlineData("", false, null, 1f)]
    public void AQualityIsReadWithItsRenderScale(string text, bool ok, RenderQuality? level, float scale)
    {
        Assert.Equal(ok, RenderSettings.TryParseQuality(text, out var l, out var s));
        // For refused texts the level and scale of the row are not compared.
        if (ok)
        {
            Assert.Equal((level, scale), (l, s));
        }
    }
}
