using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Rendering;

/// <summary>How much the renderer draws: low has no shadow pass; medium a one-lookup shadow filter; high all of it.</summary>
public enum RenderQuality
{
    Low,
    Medium,
    High,
}

/// <summary>
/// Chooses the quality level and render scale while <see cref="RenderSettings.AutoQuality"/> is on: from the highest level, it
/// measures a few seconds of drawn 3D frames and steps down (smaller pictures first, then the shadow filter,
/// then the shadows; see <see cref="Lower"/>) while the 95th percentile misses 60 frames a second;
/// once a level holds, it keeps watching and steps down again if frames run long for seconds on end. It never
/// steps up (that would swing between two levels). Each choice is logged with its reason.
/// </summary>
public static class QualityGovernor
{
    /// <summary>A frame that holds 60 fps, with room for the pacer's jitter.</summary>
    public const double FrameBudgetMs = 18.5;

    private const int WarmUpFrames = 60;
    private const int MeasureFrames = 180;
    private const int WatchFrames = 300;
    private static readonly double[] samples = new double[WatchFrames];
    private static readonly double[] sorted = new double[WatchFrames];
    private static int skip;
    private static int count;
    private static bool settled;

    static QualityGovernor()
    {
        EngineReset.Register(Restart);
    }

    /// <summary>The last choice and its reason, for the log and a settings screen.</summary>
    public static string LastDecision { get; private set; } = string.Empty;

    /// <summary>Starts measuring afresh from the current level (after the player changes the setting, say).</summary>
    public static void Restart()
    {
        skip = WarmUpFrames;
        count = 0;
        settled = false;
        LastDecision = string.Empty;
    }

    /// <summary>Called once a drawn frame; <paramref name="measuring"/> when the frame drew the 3D world the levels differ in.</summary>
    public static void Watch(bool measuring) => Add(FrameStats.FrameMilliseconds, measuring);

    /// <summary>Counts one frame's duration (the renderer passes the last frame's).</summary>
    internal static void Add(double frameMs, bool measuring)
    {
        if (!RenderSettings.AutoQuality || !measuring || frameMs <= 0)
        {
            return;
        }

        if (skip > 0)
        {
            skip--;
            return;
        }

        var window = settled ? WatchFrames : MeasureFrames;
        samples[count++] = frameMs;
        if (count < window)
        {
            return;
        }

        Array.Copy(samples, sorted, count);
        Array.Sort(sorted, 0, count);
        var median = sorted[count / 2];
        var p95 = sorted[Math.Min(count - 1, (int)(count * 0.95))];
        count = 0;
        var level = RenderSettings.Quality;
        var scale = RenderSettings.RenderScale;
        var holds = settled ? median <= FrameBudgetMs : p95 <= FrameBudgetMs;
        if (holds)
        {
            if (!settled)
            {
                settled = true;
                Decide(level, scale, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"quality {Name(level, scale)}: it holds 60 fps (frames {median:0.0} ms median, {p95:0.0} ms p95)"));
            }

            return;
        }

        if (!Lower(level, scale, out var lower, out var lowerScale))
        {
            if (!settled)
            {
                settled = true;
                Decide(level, scale, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"quality {Name(level, scale)}: the lowest level, though it misses 60 fps (frames {median:0.0} ms median, {p95:0.0} ms p95)"));
            }

            return;
        }

        var why = settled ? "ran long for seconds" : "missed 60 fps";
        Decide(lower, lowerScale, string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"quality {Name(lower, lowerScale)}: {Name(level, scale)} {why} (frames {median:0.0} ms median, {p95:0.0} ms p95, budget {FrameBudgetMs} ms)"));
        settled = false;
        skip = WarmUpFrames / 2;
    }

    /// <summary>
    /// The next step down: the high level first draws a smaller picture, scale by scale; only at the smallest
    /// scale does it give up the soft shadow filter (medium), and only then the shadows (low). False at the bottom.
    /// </summary>
    public static bool Lower(RenderQuality level, float scale, out RenderQuality lower, out float lowerScale)
    {
        var scales = RenderSettings.RenderScales;
        (lower, lowerScale) = (level, scale);
        if (level == RenderQuality.High)
        {
            for (var i = 0; i < scales.Count; i++)
            {
                if (scales[i] < scale - 0.001f)
                {
                    lowerScale = scales[i];
                    return true;
                }
            }
        }

        if (level == RenderQuality.Low)
        {
            return false;
        }

        lower = level - 1;
        return true;
    }

    /// <summary>A level as the command line writes it: "high", or "high@0.7" below full scale.</summary>
    public static string Name(RenderQuality q, float scale) =>
        scale >= 1f ? Name(q) : Name(q) + "@" + scale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    public static string Name(RenderQuality q) => q switch
    {
        RenderQuality.Low => "low",
        RenderQuality.Medium => "medium",
        _ => "high",
    };

    private static void Decide(RenderQuality level, float scale, string reason)
    {
        RenderSettings.Quality = level;
        RenderSettings.RenderScale = scale;
        LastDecision = reason;
        Log.Info(reason);
    }
}
