using System.Globalization;
using System.Text;
using MyGame;
using MyGame.Content;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Autoplay;

/// <summary>What an automatic run did: levels, attempts, crashes, money, stars, time, memory and the log's complaints.</summary>
public sealed class AutoPlaySummary
{
    public int levelsWon;
    public int attempts;
    public int crashes;
    public int continuesOffered;
    public int continuesTaken;
    public int collect2x;
    public int coinsEarned;
    public int rides;
    public int stars;
    public int rounds = 1;

    /// <summary>Drop-offs and finish lines reached with the taxi more than <see cref="TIPPED_DEGREES"/> off upright.</summary>
    public int ridesFinishedTipped;

    /// <summary>The most the taxi leaned (degrees from upright) while it drove on after a continue.</summary>
    public double maxTiltAfterContinue;

    /// <summary>Crashes by what was hit: car, train, bridge leaf, bridge pole, crossing arm, barrier, tipped over, other.</summary>
    public SortedDictionary<string, int> crashKinds = new(StringComparer.Ordinal);

    /// <summary>How far off upright a taxi may be at a drop-off or the finish before it counts as arriving tipped.</summary>
    public const float TIPPED_DEGREES = 5f;

    /// <summary>Attempts it took to win each won level, in order.</summary>
    public List<int> attemptsPerWin = [];

    /// <summary>Buttons pressed by the pointer, and those that had to be pressed directly (not found or not on screen).</summary>
    public int pointerPresses;
    public int directPresses;

    /// <summary>Driving frames decided, and how many of them let go of the accelerator for something ahead.</summary>
    public long drivingFrames;
    public long releasedFrames;

    public int errors;
    public int warnings;
    public double wallSeconds;
    public double gameSeconds;
    public long frames;
    public long peakWorkingSet;
    public long lastWorkingSet;
    public long peakManagedHeap;
    public long lastManagedHeap;

    /// <summary>The first error logged, for the report.</summary>
    public string firstError = string.Empty;

    public double MeanStarsPerRide => rides == 0 ? 0.0 : stars / (double)rides;

    public int MaxAttemptsPerWin => attemptsPerWin.Count == 0 ? 0 : attemptsPerWin.Max();

    public double MeanAttemptsPerWin => attemptsPerWin.Count == 0 ? 0.0 : attemptsPerWin.Average();

    /// <summary>Whether the run is clean: nothing was logged as an error (exceptions included).</summary>
    public bool Passed => errors == 0;

    /// <summary>Takes a memory sample (working set and managed heap) and keeps the peaks.</summary>
    public void SampleMemory()
    {
        lastWorkingSet = Environment.WorkingSet;
        lastManagedHeap = GC.GetTotalMemory(false);
        peakWorkingSet = Math.Max(peakWorkingSet, lastWorkingSet);
        peakManagedHeap = Math.Max(peakManagedHeap, lastManagedHeap);
    }

    public static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>One line of JSON.</summary>
    public string ToJson()
    {
        var b = new StringBuilder(512);
        b.Append('{');
        void Field(string name, string value, bool last = false)
        {
            b.Append('"').Append(name).Append("\":").Append(value);
            if (!last)
            {
                b.Append(',');
            }
        }

        static string I(long v) => v.ToString(CultureInfo.InvariantCulture);
        static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        Field("levelsWon", I(levelsWon));
        Field("attempts", I(attempts));
        Field("crashes", I(crashes));
        Field("continuesOffered", I(continuesOffered));
        Field("continuesTaken", I(continuesTaken));
        Field("collect2x", I(collect2x));
        Field("coinsEarned", I(coinsEarned));
        Field("rides", I(rides));
        Field("meanStarsPerRide", F(MeanStarsPerRide));
        Field("maxAttemptsPerLevel", I(MaxAttemptsPerWin));
        Field("meanAttemptsPerLevel", F(MeanAttemptsPerWin));
        Field("rounds", I(rounds));
        Field("ridesFinishedTipped", I(ridesFinishedTipped));
        Field("maxTiltAfterContinueDegrees", F(maxTiltAfterContinue));
        var kinds = new StringBuilder("{");
        foreach (var (kind, count) in crashKinds)
        {
            kinds.Append(kinds.Length > 1 ? "," : string.Empty).Append('"').Append(kind).Append("\":").Append(I(count));
        }

        Field("crashKinds", kinds.Append('}').ToString());
        Field("pointerPresses", I(pointerPresses));
        Field("directPresses", I(directPresses));
        Field("drivingFrames", I(drivingFrames));
        Field("releasedFrames", I(releasedFrames));
        Field("errors", I(errors));
        Field("warnings", I(warnings));
        Field("frames", I(frames));
        Field("gameSeconds", F(gameSeconds));
        Field("wallSeconds", F(wallSeconds));
        Field("peakWorkingSetMB", Megabytes(peakWorkingSet));
        Field("lastWorkingSetMB", Megabytes(lastWorkingSet));
        Field("peakManagedHeapMB", Megabytes(peakManagedHeap));
        Field("lastManagedHeapMB", Megabytes(lastManagedHeap));
        Field("passed", Passed ? "true" : "false", last: true);
        b.Append('}');
        return b.ToString();
    }

    /// <summary>The same for people.</summary>
    public string ToText() => string.Format(CultureInfo.InvariantCulture,
        "autoplay: {0} levels won in {1} attempts ({2} crashes, {3} of {4} continues taken, {5} collect 2x); {6} coins; " +
        "{7:0.00} stars per ride over {8} rides; at most {9} attempts a level (mean {10:0.00}); {11:0.0} s wall for {12:0} s of play; " +
        "{20} rides finished tipped, at most {21:0.0} degrees off upright after a continue; " +
        "working set {13} MB (peak {14}), managed heap {15} MB (peak {16}); {17} errors, {18} warnings{19}",
        levelsWon, attempts, crashes, continuesTaken, continuesOffered, collect2x, coinsEarned, MeanStarsPerRide, rides, MaxAttemptsPerWin,
        MeanAttemptsPerWin, wallSeconds, gameSeconds, Megabytes(lastWorkingSet), Megabytes(peakWorkingSet), Megabytes(lastManagedHeap),
        Megabytes(peakManagedHeap), errors, warnings, firstError.Length == 0 ? string.Empty : "; first error: " + firstError,
        ridesFinishedTipped, maxTiltAfterContinue);

    /// <summary>What a crash was into, from what the taxi's body last touched (<see cref="CrashWitness"/>).</summary>
    public static string CrashKind(string hit, bool tipped)
    {
        if (tipped)
        {
            return "tipped over";
        }

        if (hit.Contains(TrafficModels.BodyName("train"), StringComparison.Ordinal))
        {
            return "train";
        }

        if (hit.Contains("/Slab", StringComparison.Ordinal))
        {
            return "bridge leaf";
        }

        if (hit.Contains("Pole_", StringComparison.Ordinal))
        {
            return "bridge pole";
        }

        if (hit.Contains("Barrier_", StringComparison.Ordinal))
        {
            return "crossing arm";
        }

        if (hit.StartsWith("Barrier", StringComparison.Ordinal))
        {
            return "barrier";
        }

        return hit.Contains("Traffic/Bodies/", StringComparison.Ordinal) ? "car" : "other";
    }
}

/// <summary>
/// The log's errors and warnings for an automatic run's summary. The program starts counting before the engine
/// boots (<see cref="CountFromStart"/>), so that what goes wrong during start-up counts too; the automatic player
/// takes the count over when it starts.
/// </summary>
public static class AutoPlayLog
{
    /// <summary>Counts from now on, for the automatic player to take over (once; later calls keep the first count).</summary>
    public static void CountFromStart() => AutoPlayLogCounter.StartEarly();
}

/// <summary>Counts what reaches the log into a summary.</summary>
internal sealed class AutoPlayLogCounter : ILogSink
{
    private static AutoPlayLogCounter? early;
    private readonly Lock gate = new();
    private AutoPlaySummary summary;

    static AutoPlayLogCounter()
    {
        EngineReset.Register(static () =>
        {
            if (early is not null)
            {
                Log.RemoveSink(early);
                early = null;
            }
        });
    }

    private AutoPlayLogCounter(AutoPlaySummary summary)
    {
        this.summary = summary;
    }

    internal static void StartEarly()
    {
        if (early is null)
        {
            early = new AutoPlayLogCounter(new AutoPlaySummary());
            Log.AddSink(early);
        }
    }

    /// <summary>A counter into <paramref name="summary"/>, already listening; it holds what was counted since start-up.</summary>
    internal static AutoPlayLogCounter Attach(AutoPlaySummary summary)
    {
        var counter = early;
        early = null;
        if (counter is null)
        {
            counter = new AutoPlayLogCounter(summary);
            Log.AddSink(counter);
            return counter;
        }

        lock (counter.gate)
        {
            var before = counter.summary;
            summary.errors += before.errors;
            summary.warnings += before.warnings;
            if (summary.firstError.Length == 0)
            {
                summary.firstError = before.firstError;
            }

            counter.summary = summary;
        }

        return counter;
    }

    public void Write(LogLevel level, string message)
    {
        if (level is not (LogLevel.Error or LogLevel.Warning))
        {
            return;
        }

        lock (gate)
        {
            if (level == LogLevel.Warning)
            {
                summary.warnings++;
            }
            else if (++summary.errors == 1)
            {
                summary.firstError = message.Length > 300 ? message[..300] : message;
            }
        }
    }
}

/// <summary>Put on the taxi's body by the automatic player: remembers what the body last ran into (for the log).</summary>
public sealed class CrashWitness : Behaviour, Quillmoor.Engine.Physics.ICollisionReceiver
{
    public string lastHit = string.Empty;

    public void OnCollisionEnter(in Quillmoor.Engine.Physics.Collision collision)
    {
        var other = collision.OtherObject;
        var parent = other.Transform.Parent?.SceneObject.Name;
        lastHit = (parent is null ? string.Empty : parent + "/") + other.Name + " at " + collision.Point;
    }
}
