using System.Runtime.InteropServices;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Platform;

/// <summary>
/// Brings the engine up from the command line: data folder, log file, preference store, content folder,
/// random seed and the host. The window, drawing and audio systems are added by the program when not headless.
/// </summary>
public static class EngineStartup
{
    public const string StoreFileName = "prefs.db";
    public const string LogFileName = "quillmoor-taxi.log";

    /// <summary>The time each headless frame advances (the physics step, so every frame takes exactly one).</summary>
    public const float HeadlessFrameSeconds = 0.02f;

    private static FileLogSink? fileLog;
    private static DataFolderLock? folderLock;
    private static string? quitReason;

    static EngineStartup()
    {
        EngineReset.Register(static () => OpenStore = DefaultOpenStore);
    }

    /// <summary>Opens the preference store at a path (replaced in tests to stand for a store that fails).</summary>
    internal static Func<string, IPreferenceStore> OpenStore { get; set; } = DefaultOpenStore;

    private static IPreferenceStore DefaultOpenStore(string path) => new SqlitePreferenceStore(path);

    /// <summary>
    /// Brings the engine up. Throws <see cref="StartupRefusedException"/> (and leaves nothing open) when the run
    /// must not go on: another process uses the data folder, or the store there cannot be used at all.
    /// </summary>
    public static GameHost Boot(LaunchOptions options)
    {
        var dataPath = DataFolder.Resolve(options.DataDir);
        DataFolderLock? taken = null;
        try
        {
            Directory.CreateDirectory(dataPath);

            // Taken before the log file is opened: a second copy must not even start the first one's log afresh.
            taken = DataFolderLock.TryAcquire(dataPath) ?? throw new StartupRefusedException("another copy of the game is using the data folder " + dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the data folder '" + dataPath + "' cannot be made (" + e.Message + ")");
        }

        folderLock?.Dispose();
        folderLock = taken;
        quitReason = null;
        Application.DataPath = dataPath;
        try
        {
            fileLog?.Dispose();
            fileLog = new FileLogSink(Path.Combine(dataPath, LogFileName));
            Log.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileLog = null;
            Log.Warning("no log file: the data folder '" + dataPath + "' cannot be written (" + e.Message + ")");
        }

        try
        {
            Prefs.Use(OpenStore(Path.Combine(dataPath, StoreFileName)));
        }
        catch (PreferenceStoreUnavailableException e)
        {
            // Playing on in memory would start the player from nothing and hide the save: stop instead.
            Log.Error("the preference store cannot be used: " + e.Message);
            CloseFiles();
            throw new StartupRefusedException(e.Message, e);
        }
        catch (Exception e)
        {
            Log.Error("the preference store cannot be opened (" + e.Message + "); settings are kept in memory for this run");
            Prefs.Use(new MemoryPreferenceStore());
        }

        if (options.ContentDir is { } contentDir)
        {
            if (!Directory.Exists(contentDir))
            {
                Log.Error("the content folder '" + contentDir + "' does not exist");
            }

            ContentAssets.UseFolder(contentDir);
        }

        if (options.Seed is { } seed)
        {
            GameRandom.Seed(seed);
        }

        // Headless, nobody watches: every frame is one fixed step of game time, run as fast as the CPU allows.
        var host = new GameHost(new HostOptions { MaxFrames = options.Frames, FixedFrameDelta = options.Headless ? HeadlessFrameSeconds : null });
        host.Quitting += Application.NotifyQuitting;
        host.Quitting += SaveAtQuit;
        host.AddSystem(new QuitSignals(host));
        Log.Info(Application.ProductName + " " + Application.Version + " starting; data in " + dataPath +
                 "; content in " + (ContentAssets.FolderPath ?? "(none found)"));
        return host;
    }

    /// <summary>What the window shows while the last save waits for the store.</summary>
    public const string SavingText = "Saving...";

    /// <summary>
    /// The run's last save. A store that another program holds is waited for a little, the window showing
    /// <see cref="SavingText"/> meanwhile; what still cannot be written is kept beside the store for the next start.
    /// </summary>
    private static void SaveAtQuit()
    {
        Prefs.Flush();
        if (Prefs.Store is SqlitePreferenceStore store)
        {
            store.FlushAtQuit(() => WindowSystem.Current?.DrawWaitFrame(SavingText));
        }
    }

    /// <summary>Says why the run ends, for the shutdown line (the first reason given wins).</summary>
    public static void NoteQuitReason(string reason) => quitReason ??= reason;

    /// <summary>Why the run is ending when something outside the game asked it to (a signal, the window closed); null otherwise.</summary>
    public static string? QuitReason => quitReason;

    /// <summary>
    /// Closes what <see cref="Boot"/> opened: the shutdown is logged, the store flushed and closed, the log file
    /// closed, the data folder let go.
    /// </summary>
    public static void Shutdown(GameHost host)
    {
        var reason = quitReason ??
                     (host.QuitRequested ? "quit" :
                      host.MaxFrames > 0 && host.Time.FrameCount >= host.MaxFrames ? "the frame limit of " + host.MaxFrames + " was reached" :
                      "the run ended");
        Log.Info("shutting down (" + reason + ")");
        host.Dispose();
        Prefs.Use(new MemoryPreferenceStore());
        CloseFiles();
        quitReason = null;
    }

    private static void CloseFiles()
    {
        if (fileLog is not null)
        {
            Log.RemoveSink(fileLog);
            fileLog.Dispose();
            fileLog = null;
        }

        // Last: the store is closed by now.
        folderLock?.Dispose();
        folderLock = null;
    }
}

/// <summary>Start-up must not go on; the message is for the player (the program prints it and exits with code 2).</summary>
public sealed class StartupRefusedException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// SIGTERM and SIGINT end the game as its window's close button does: the default termination is cancelled and
/// the host quits at its next frame, so the store is flushed and the shutdown logged. A run that no longer steps
/// (a frame stuck in a read or a loop) never gets there, so the first signal also arms a watchdog: when the host
/// has not quit <see cref="GiveUpSeconds"/> seconds later, the process ends there and then. A second signal ends it at
/// once. Either way one line says so, nothing else is written (the store keeps what it last committed) and the
/// exit code is the shell's for the signal: 143 for SIGTERM, 130 for SIGINT.
/// </summary>
internal sealed class QuitSignals : EngineSystem
{
    /// <summary>How many seconds after the first signal a host that has not quit is given up on.</summary>
    public const int GiveUpSeconds = 5;

    private readonly GameHost host;
    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly Lock exitLock = new();
    private volatile string? received;
    private Timer? watchdog;
    private bool disposed;

    public QuitSignals(GameHost host)
    {
        this.host = host;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Log.Warning("cannot listen for " + signal + ": " + e.Message);
            }
        }
    }

    public override int Order => -2000;

    /// <summary>The exit code a shell gives a process ended by the signal: 128 and the signal's number.</summary>
    public static int ExitCode(PosixSignal signal) => signal == PosixSignal.SIGINT ? 130 : 143;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var signal = context.Signal;
        lock (exitLock)
        {
            if (disposed)
            {
                return;
            }

            if (received is { } first)
            {
                Exit(signal, "a second signal (" + signal + " after " + first + ") ends the game at once");
                return;
            }

            received = signal.ToString();
            watchdog = new Timer(_ => GiveUp(signal), null, TimeSpan.FromSeconds(GiveUpSeconds), Timeout.InfiniteTimeSpan);
        }
    }

    private void GiveUp(PosixSignal signal)
    {
        lock (exitLock)
        {
            if (disposed || host.QuitRequested)
            {
                return;
            }

            Exit(signal, "the game did not stop within " + GiveUpSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                         " s of " + signal + " (a frame that no longer ends); it ends now");
        }
    }

    /// <summary>
    /// Ends the process from a signal's thread while the main thread may be anywhere: the line goes to the console
    /// and the log (given a moment, in case the main thread holds the log), then the process exits without running
    /// anything more of the game's.
    /// </summary>
    private static void Exit(PosixSignal signal, string why)
    {
        var code = ExitCode(signal);
        var line = why + " (exit code " + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + "); what was not saved is lost";
        var logged = Task.Run(() => Log.Error(line));
        if (!logged.Wait(TimeSpan.FromSeconds(1)))
        {
            try
            {
                Console.Error.WriteLine("[error] " + line);
            }
            catch (IOException)
            {
                // No console to tell: the exit code still says it.
            }
        }

        HardExit(code);
    }

    private static void HardExit(int code)
    {
        if (!OperatingSystem.IsWindows())
        {
            // _exit runs no exit handlers: none of them can wait on the stuck main thread.
            NativeExit(code);
        }

        Environment.Exit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void NativeExit(int code);

    public override void BeginFrame()
    {
        if (received is { } signal && !host.QuitRequested)
        {
            EngineStartup.NoteQuitReason(signal + " received");
            host.Quit();
        }
    }

    public override void Dispose()
    {
        lock (exitLock)
        {
            disposed = true;
            watchdog?.Dispose();
            watchdog = null;
        }

        foreach (var r in registrations)
        {
            r.Dispose();
        }

        registrations.Clear();
        base.Dispose();
    }
}

/// <summary>Scenes that can be started by name with --scene: demos and galleries of the engine and the game.</summary>
public static class NamedScenes
{
    private static readonly Dictionary<string, Action<Scene>> scenes = new(StringComparer.Ordinal);

    public static void Register(string name, Action<Scene> build) => scenes[name] = build;

    public static IEnumerable<string> Names => scenes.Keys.Order(StringComparer.Ordinal);

    /// <summary>Registers every named scene with a host.</summary>
    public static void RegisterAll(GameHost host)
    {
        foreach (var (name, build) in scenes)
        {
            host.Scenes.Register(name, build);
        }
    }
}
