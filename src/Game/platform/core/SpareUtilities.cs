using System.Globalization;
using System.Text;
using Quillmoor.Engine;
using Quillmoor.Engine.Diagnostics;
using EngineApplication = Quillmoor.Engine.Platform.Application;

namespace Quillmoor.Platform.Utils;

/// <summary>
/// A queue of actions run on the main thread once a frame, fed from any thread, and a runner of actions on a
/// background thread. Queued actions run in the order they were queued; one that fails is logged and the
/// next still runs; one queued while the queue runs waits for the next frame.
/// </summary>
public sealed class Dispatch : Behaviour
{
    private static ListenersList<Action> actionList = new();
    private static bool initialized;
    private static Dispatch? current;
    private static readonly Action<Action> runner = Run;

    static Dispatch()
    {
        EngineReset.Register(static () =>
        {
            actionList = new ListenersList<Action>();
            initialized = false;
            current = null;
        });
    }

    /// <summary>Runs <paramref name="action"/> once on a new thread; it must not touch engine objects.</summary>
    public static void Async(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!initialized && EngineApplication.IsPlaying)
        {
            new SceneObject("DispatchAsync").AddComponent<Dispatch>();
            Log.Info("Dispatch Object Created");
        }

        new Thread(() => action()) { Priority = ThreadPriority.Normal, IsBackground = true }.Start();
    }

    /// <summary>Queues <paramref name="action"/> for the main thread's next frame (callable from any thread).</summary>
    public static void OnMain(Action action)
    {
        if (!initialized)
        {
            throw new InvalidOperationException("Add Dispatch script to scene");
        }

        actionList.Add(action);
    }

    protected override void Awake()
    {
        if (initialized)
        {
            Log.Warning("Two or more Dispatch objects created. If you have several scenes consider creating Dispatch in Init scene.");
            DestroyImmediate(SceneObject);
            return;
        }

        initialized = true;
        current = this;
        SceneObject.KeepAcrossSceneLoads();
    }

    protected override void OnDestroy()
    {
        // Only the queue's own object going away lets the next use make a new one: a second one that removed
        // itself leaves the queue as it was.
        if (ReferenceEquals(current, this))
        {
            current = null;
            initialized = false;
        }
    }

    protected override void Update()
    {
        actionList.Each(runner);
        actionList.Clear();
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Error("Dispatch error" + e);
        }
    }
}

/// <summary>Raises <see cref="onSecondTick"/> once a second of real time; the excess over a second is dropped.</summary>
public sealed class TimeTicker : Behaviour
{
    private static TimeTicker? instance;

#pragma warning disable IDE1006 // the field's name is kept as the rest of the toolbox spells it
    private float _timer;
#pragma warning restore IDE1006

    static TimeTicker()
    {
        EngineReset.Register(static () => instance = null);
    }

    public event Action? onSecondTick;

    public static TimeTicker Instance
    {
        get
        {
            if (instance is null || !instance.Exists())
            {
                var obj = new SceneObject("TimeTicker");
                instance = obj.AddComponent<TimeTicker>();
                obj.KeepAcrossSceneLoads();
            }

            return instance;
        }
    }

    public static void SubscribeForSecondsTick(Action callback) => Instance.onSecondTick += callback;

    public static void UnsubscribeForSecondsTick(Action callback) => Instance.onSecondTick -= callback;

    protected override void Start()
    {
        if (!ReferenceEquals(instance, this))
        {
            Log.Warning("You should not create TimeTicker by yourself");
            Destroy(SceneObject);
        }
    }

    protected override void Update()
    {
        _timer += Time.UnscaledDeltaTime;
        if (_timer >= 1f)
        {
            onSecondTick?.Invoke();
            _timer = 0f;
        }
    }
}

/// <summary>Picks one value of a list with a chance proportional to its weight.</summary>
public static class RandomWeight
{
#pragma warning disable IDE1006 // the interface's name is kept as the rest of the toolbox spells it
    public interface WeightValue
    {
        int RandomWeight { get; }
    }
#pragma warning restore IDE1006

    public static T? Random<T>(IReadOnlyList<T>? values)
        where T : WeightValue
    {
        if (values is null)
        {
            return default;
        }

        long sum = 0;
        foreach (var v in values)
        {
            sum += Math.Max(0, v?.RandomWeight ?? 0);
        }

        var r = sum <= 0 ? 0 : GameRandom.Range(0, (int)Math.Min(sum, int.MaxValue));
        return Pick(values, r);
    }

    /// <summary>The value the draw <paramref name="r"/> (0 &lt;= r &lt; the weights' sum) falls on; none when no weight is above 0.</summary>
    public static T? Pick<T>(IReadOnlyList<T> values, long r)
        where T : WeightValue
    {
        long total = 0;
        foreach (var v in values)
        {
            total += Math.Max(0, v?.RandomWeight ?? 0);
            if (total > r)
            {
                return v;
            }
        }

        return default;
    }
}

/// <summary>Two bounds of a float range, in the order given.</summary>
public readonly struct Range(float startValue, float endValue)
{
    public readonly float startValue = startValue;
    public readonly float endValue = endValue;

    public float Min => MathF.Min(startValue, endValue);

    public float Max => MathF.Max(startValue, endValue);

    public float InverseLerp(float value) =>
        endValue == startValue ? 0f : Math.Clamp((value - startValue) / (endValue - startValue), 0f, 1f);

    public float Lerp(float progress) => startValue + ((endValue - startValue) * Math.Clamp(progress, 0f, 1f));

    public float LerpUnclamped(float progress) => startValue + ((endValue - startValue) * progress);

    public float Clamp(float value) => value < startValue ? startValue : value > endValue ? endValue : value;

    /// <summary>1 above the range, -1 below it, 0 inside; with <paramref name="inclusive"/> false the bounds count as outside.</summary>
    public int IsOutOfRange(float value, bool inclusive)
    {
        if (inclusive ? value > Max : value >= Max)
        {
            return 1;
        }

        return (inclusive ? value < Min : value <= Min) ? -1 : 0;
    }
}

/// <summary>Reads comma- (or otherwise) separated text with double-quoted cells and doubled quotes inside them.</summary>
public static class CSVReader
{
    public const char SYSTEM_SYMBOL = '\u0000';
    public const char QUOTE_SYMBOL = (char)34;
    public const char LINE_BRAKE_SYMBOL = (char)10;

    public static List<string[]> ReadCSV(string? text, char separator)
    {
        var rows = new List<string[]>();
        var source = (text ?? string.Empty).Replace("\r\n", "\n", StringComparison.Ordinal);
        source = source.Normalize(NormalizationForm.FormC);
        if (source.Contains(SYSTEM_SYMBOL, StringComparison.Ordinal))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "The CSV file contains system symbol: {0}", SYSTEM_SYMBOL));
            source = string.Empty;
        }
        else
        {
            source = source.Replace("\"\"", SYSTEM_SYMBOL.ToString(), StringComparison.Ordinal);
        }

        foreach (var line in SplitString(source, LINE_BRAKE_SYMBOL))
        {
            var cells = SplitString(line, separator);
            var row = new string[cells.Count];
            for (var i = 0; i < cells.Count; i++)
            {
                row[i] = cells[i].Replace(QUOTE_SYMBOL.ToString(), string.Empty, StringComparison.Ordinal)
                    .Replace(SYSTEM_SYMBOL, QUOTE_SYMBOL);
            }

            rows.Add(row);
        }

        return rows;
    }

    public static List<string> SplitString(string? text, char separator)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(text))
        {
            return result;
        }

        var cell = new StringBuilder();
        var inQuotes = false;
        foreach (var c in text)
        {
            if (c == separator && !inQuotes)
            {
                result.Add(cell.ToString());
                cell.Clear();
            }
            else
            {
                cell.Append(c);
            }

            if (c == QUOTE_SYMBOL)
            {
                inQuotes = !inQuotes;
            }
        }

        if (cell.Length > 0 || text[^1] == separator)
        {
            result.Add(cell.ToString());
        }

        return result;
    }
}
