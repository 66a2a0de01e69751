/*
 * Gives each test a clean engine and puts the process-wide state back afterwards. The constructor
 * resets the engine, then installs the log sink, preference store, data folder and host; Dispose,
 * which xUnit calls after the test, undoes this. Much of that state is static, so parallel runs
 * are switched off for the assembly, as two tests at once would overwrite each other's.
 */
using System.Text;
using Quillmoor.Engine;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Quillmoor.Game.Tests;

/// <summary>
/// A fresh headless host stepping 1/50 s frames, an empty in-memory preference store, a data folder of the
/// test's own and the log captured; everything reset after.
/// </summary>
public abstract class GameTestBase : IDisposable
{
    private readonly string previousDataPath;
    private readonly string? contentFolder;

    protected GameTestBase()
    {
        // Comes first, since a reset after the lines below could undo what they install.
        EngineReset.ResetAll();
        Log.ConsoleLevel = LogLevel.Error;
        LogLines = new MemoryLogSink();
        Log.AddSink(LogLines);
        Store = new MemoryPreferenceStore();
        Prefs.Use(Store);
        // Remembered so that Dispose can restore the content folder if it no longer matches.
        contentFolder = ContentAssets.FolderPath;
        previousDataPath = Application.DataPath;
        DataPath = Path.Combine(Path.GetTempPath(), "quillmoor-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Application.DataPath = DataPath;
        Host = new GameHost(new HostOptions { FixedFrameDelta = 0.02f });
    }

    protected GameHost Host { get; }

    protected MemoryLogSink LogLines { get; }

    protected MemoryPreferenceStore Store { get; }

    protected string DataPath { get; }

    /// <summary>
    /// Time passes only through frames: at 0.02 seconds each, 150 of them are 3 simulated seconds.
    /// </summary>
    protected void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Host.RunFrame();
        }
    }

    /// <summary>Content assets given as text, found before the content folder's.</summary>
    protected static void AddContent(params (string Name, string Json)[] assets)
    {
        var source = new MemoryContentSource();
        foreach (var (name, json) in assets)
        {
            // The caller gives the bare asset name; content is looked up by file name, so ".json"
            // is added here.
            source.Files[name + ".json"] = Encoding.UTF8.GetBytes(json);
        }

        ContentAssets.AddSource(source);
    }

    public void Dispose()
    {
        Log.RemoveSink(LogLines);
        EngineReset.ResetAll();
        // The path is put back before the folder is deleted, so the application doesn't point at a
        // folder that is gone.
        Application.DataPath = previousDataPath;
        if (contentFolder is not null && ContentAssets.FolderPath != contentFolder)
        {
            ContentAssets.UseFolder(contentFolder);
        }

        try
        {
            Directory.Delete(DataPath, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

    private sealed class MemoryContentSource : IContentSource
    {
        public Dictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

        public string Description => "test assets";

        /// <summary>
        /// Gives null for a name it doesn't hold, and matches names by exact case.
        /// </summary>
        public byte[]? TryRead(string relativePath) => Files.TryGetValue(relativePath, out var bytes) ? bytes : null;
    }
}
