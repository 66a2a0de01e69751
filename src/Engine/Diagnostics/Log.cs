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

/// <summary>
/// Appends the log to a file, one line a message with a UTC time stamp. The previous run's log is kept beside it
/// as <c>.old</c>, moved there by a rename (which needs no space on a full disk); an empty log does not replace it.
/// The file never fails the game: a line that cannot be written (a full disk) is dropped and counted, and the
/// count is written with the next line that goes through; past <see cref="MaxBytes"/> in one run, or once the
/// disk has less than <see cref="KeepFreeBytes"/> left (the room is the saved game's), the file takes one last
/// line saying so and no more.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size a run's log may reach.</summary>
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    /// <summary>The space on the disk the log leaves to others (the saved game): it stops writing below it.</summary>
    public const long KeepFreeBytes = 256 * 1024;

    // Room kept past the limit for the line that says the limit was reached.
    private const int ClosingRoom = 256;

    // How often (in bytes written) the disk's free space is looked at.
    private const long FreeSpaceEvery = 16 * 1024;

    private readonly Lock writeLock = new();
    private readonly FileStream stream;
    private long written;
    private long nextSpaceCheck;
    private long dropped;
    private bool full;
    private bool disposed;

    public FileLogSink(string path)
        : this(path, DefaultMaxBytes)
    {
    }

    public FileLogSink(string path, long maxBytes)
    {
        Path = path;
        MaxBytes = Math.Max(ClosingRoom, maxBytes);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        // Unbuffered: every line reaches the file at once, and nothing is left to fail when the file closes.
        stream = KeepPrevious(path)
            ? new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0)
            : new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        written = stream.Length;
    }

    public string Path { get; }

    /// <summary>How large the file may grow in this run.</summary>
    public long MaxBytes { get; }

    /// <summary>Lines that could not be written so far (a full disk) and are not yet reported in the file.</summary>
    public long DroppedLines
    {
        get
        {
            lock (writeLock)
            {
                return dropped;
            }
        }
    }

    /// <summary>
    /// Moves the previous run's log to <c>.old</c>; false when it cannot be moved, so that this run appends to it
    /// instead of overwriting it.
    /// </summary>
    private static bool KeepPrevious(string path)
    {
        try
        {
            var previous = new FileInfo(path);
            if (previous.Exists && previous.Length > 0)
            {
                File.Move(path, path + ".old", overwrite: true);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (writeLock)
        {
            if (disposed || full)
            {
                return;
            }

            var line = Line(level, message);
            if (dropped > 0)
            {
                line = Line(LogLevel.Warning, dropped + " log lines before this one could not be written (" + dropped + " lost)") + line;
            }

            var bytes = Encoding.UTF8.GetBytes(line);
            if (written + bytes.Length > MaxBytes - ClosingRoom)
            {
                full = true;
                bytes = Encoding.UTF8.GetBytes(Line(LogLevel.Warning, "the log file reached its limit of " + MaxBytes + " bytes; the rest of this run goes to the console only"));
            }
            else if (written >= nextSpaceCheck)
            {
                nextSpaceCheck = written + FreeSpaceEvery;
                if (FreeSpace() is { } free && free < KeepFreeBytes)
                {
                    full = true;
                    bytes = Encoding.UTF8.GetBytes(line + Line(LogLevel.Warning, "the disk is nearly full (" + free + " bytes left); the log stops here to leave the room to the saved game"));
                }
            }

            try
            {
                stream.Write(bytes);
                written += bytes.Length;
                dropped = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // A full disk: the line is lost, and said to be with the next one that goes through.
                dropped++;
                full = false;
                TryResync();
            }
        }
    }

    private long? FreeSpace()
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            return folder is null ? null : new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private static string Line(LogLevel level, string message) =>
        DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) +
        " [" + Log.Prefix(level) + "] " + message + Environment.NewLine;

    /// <summary>After a write that failed part way, the next line starts where the last whole line ended.</summary>
    private void TryResync()
    {
        try
        {
            stream.SetLength(written);
            stream.Position = written;
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        lock (writeLock)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            try
            {
                stream.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Nothing is buffered; a full disk at closing loses nothing.
            }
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
