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

    public static GameHost Boot(LaunchOptions options)
    {
        var dataPath = DataFolder.Resolve(options.DataDir);
        Application.DataPath = dataPath;
        try
        {
            Directory.CreateDirectory(dataPath);
            fileLog?.Dispose();
            fileLog = new FileLogSink(Path.Combine(dataPath, LogFileName));
            Log.AddSink(fileLog);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("no log file: the data folder '" + dataPath + "' cannot be written (" + e.Message + ")");
        }

        try
        {
            Prefs.Use(new SqlitePreferenceStore(Path.Combine(dataPath, StoreFileName)));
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
        host.Quitting += Prefs.Flush;
        Log.Info(Application.ProductName + " " + Application.Version + " starting; data in " + dataPath +
                 "; content in " + (ContentAssets.FolderPath ?? "(none found)"));
        return host;
    }

    /// <summary>Closes what <see cref="Boot"/> opened: the store is flushed and closed, the log file closed.</summary>
    public static void Shutdown(GameHost host)
    {
        host.Dispose();
        Prefs.Use(new MemoryPreferenceStore());
        if (fileLog is not null)
        {
            Log.RemoveSink(fileLog);
            fileLog.Dispose();
            fileLog = null;
        }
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
