/*
 * Boots the engine on a SQLite store in a temporary folder, locks that store from a second
 * connection and quits, so that the last save has to wait and then give up. The window's frame
 * count and a captured frame show what the player sees meanwhile. The lock spans both the run and
 * the shut-down and is released before the store is opened again, which is when the kept change
 * must reappear.
 */
using Microsoft.Data.Sqlite;
using Quillmoor.Engine.Content;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Engine.Tests;

/// <summary>The last save of a run, through the engine's own start-up and shut-down, with a window open.</summary>
public sealed class QuitSaveTests : EngineTestBase, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("quit-save-test-").FullName;

    [DisplayFact]
    public void A_quit_while_another_program_holds_the_store_shows_saving_in_the_window_and_keeps_the_unsaved()
    {
        // Short busy waits keep the test quick, while half a second of quit wait leaves time for
        // several window frames.
        EngineStartup.OpenStore = path => new SqlitePreferenceStore(path, new SqlitePreferenceStoreOptions
        {
            BusyWait = TimeSpan.FromMilliseconds(20),
            WriteBusyWait = TimeSpan.FromMilliseconds(20),
            QuitWait = TimeSpan.FromMilliseconds(500),
        });
        var host = EngineStartup.Boot(LaunchOptions.Parse(["--data-dir", dir], out _)!);
        var window = WindowFixture.For(host, new WindowSettings { Width = 320, Height = 240, VSync = false });
        host.AddSystem(window);
        host.TargetFrameRate = 0;
        Prefs.SetInt("coins", 130);
        // Flushing puts 130 into the store, so a lost change would read back as 130 and 140 is the
        // one value still unsaved.
        Prefs.Flush();
        Prefs.SetInt("coins", 140);

        var store = Path.Combine(dir, EngineStartup.StoreFileName);
        // Without pooling, disposing the connection really closes it, which ends the open
        // transaction and frees the lock.
        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store, Pooling = false }.ToString()))
        {
            other.Open();
            using (var lockIt = other.CreateCommand())
            {
                // IMMEDIATE takes the write lock at once, without any write of its own.
                lockIt.CommandText = "BEGIN IMMEDIATE;";
                lockIt.ExecuteNonQuery();
            }

            var before = window.WaitFramesDrawn;
            window.RequestCapture();
            host.Quit();
            host.Run();
            Assert.True(window.WaitFramesDrawn - before > 1, "the window drew no frames while the save waited");
            var frame = window.LastCapture!;
            var brightest = Enumerable.Range(0, frame.Width).Max(x => frame.Brightness(x, frame.Height / 2, 0));
            Assert.True(brightest > 0.8f, "no text in the middle of the wait frame: " + brightest);
            Assert.True(frame.Brightness(4, 4) < 0.25f, "the wait frame is not dimmed: " + frame.Brightness(4, 4));
            EngineStartup.Shutdown(host);
        }

        Assert.True(File.Exists(store + ".pending"), "the unsaved change is not kept beside the store");
        Assert.Contains(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("applied at the next start", StringComparison.Ordinal));
        using var reopened = new SqlitePreferenceStore(store);
        Assert.Equal(140, reopened.GetInt("coins"));
    }

    /// <summary>
    /// Naming IDisposable again on the class makes this method the one called through the
    /// interface, so it has to call the base itself. Pooled connections are cleared before the
    /// folder is deleted because they keep the store's file open.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
