using System.Text;

namespace Quillmoor.Engine.Diagnostics;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>Receives every line written to the log.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine's log: three levels, any number of sinks. The console sink is on by default;
/// the host adds a file sink in the data folder. Writing never throws.
/// </summary>
public static class Log
{
    private static readonly Lock sinkLock = new();
    private static ILogSink[] sinks = [ConsoleSink.Instance];

    /// <summary>Lowest level that reaches the console (tests and soaks raise it to keep output short).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, context + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        var current = sinks;
        foreach (var sink in current)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception)
            {
                // A broken sink must not take the game down with it.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (sinkLock)
        {
            if (Array.IndexOf(sinks, sink) < 0)
            {
                sinks = [.. sinks, sink];
            }
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (sinkLock)
        {
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };

    private sealed class ConsoleSink : ILogSink
    {
        public static ConsoleSink Instance { get; } = new();

        public void Write(LogLevel level, string message)
        {
            if (level < ConsoleLevel)
            {
                return;
            }

            var line = "[" + Prefix(level) + "] " + message;
            if (level == LogLevel.Info)
            {
                Console.Out.WriteLine(line);
            }
            else
            {
                Console.Error.WriteLine(line);
            }
        }
    }
}

/// <summary>Appends the log to a file, one line a message with a UTC time stamp.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Lock writeLock = new();
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        // Keep the previous run's log next to this one.
        if (File.Exists(path))
        {
            File.Copy(path, path + ".old", overwrite: true);
        }

        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        lock (writeLock)
        {
            writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture));
            writer.Write(" [");
            writer.Write(Log.Prefix(level));
            writer.Write("] ");
            writer.WriteLine(message);
        }
    }

    public void Dispose()
    {
        lock (writeLock)
        {
            writer.Dispose();
        }
    }
}

/// <summary>Keeps the lines in memory: for tests and for the in-game console.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly Lock linesLock = new();
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (linesLock)
            {
                return lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (linesLock)
        {
            lines.Add((level, message));
        }
    }

    public bool Contains(LogLevel level, string fragment) =>
        Lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (linesLock)
        {
            lines.Clear();
        }
    }
}
