/*
 * Runs FileLogSink against real files: a test writes through a sink, closes it, then reads back
 * what reached the disk. The rotation and size tests share a path in a temporary directory, which
 * xUnit's new instance per test makes fresh and Dispose deletes. The tests of a scarce or refusing
 * disk write to a small mounted disk and to /dev/full instead.
 */
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Tests;

/// <summary>The log file: the previous run's log kept, a size limit within a run, and a disk that refuses every write.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("log-test-").FullName;

    private string LogPath => Path.Combine(dir, "game.log");

    [Fact]
    public void The_previous_log_is_kept_and_a_log_that_holds_nothing_does_not_replace_it()
    {
        File.WriteAllText(LogPath, "the run before\n");
        using (var sink = new FileLogSink(LogPath))
        {
            sink.Write(LogLevel.Info, "this run");
        }

        Assert.Equal("the run before\n", File.ReadAllText(LogPath + ".old"));
        Assert.Contains("[info] this run", File.ReadAllText(LogPath), StringComparison.Ordinal);

        // A run that could not write a line (a full disk) leaves an empty log: the last real one stays the old one.
        File.WriteAllText(LogPath + ".old", "the last run that wrote\n");
        File.WriteAllText(LogPath, string.Empty);
        // Opening and closing the sink without a line is the whole run here; the empty game.log it
        // finds must not push out the .old file.
        using (new FileLogSink(LogPath))
        {
        }

        Assert.Equal("the last run that wrote\n", File.ReadAllText(LogPath + ".old"));
    }

    [Fact]
    public void A_run_log_stops_at_its_size_limit_with_a_line_saying_so()
    {
        // A thousand lines of at least 45 characters come to over 45,000 bytes, so the limit is
        // met early in the loop. The closing notice has to fit within the 4096 bytes too.
        using (var sink = new FileLogSink(LogPath, maxBytes: 4096))
        {
            for (var i = 0; i < 1000; i++)
            {
                sink.Write(LogLevel.Info, "frame " + i + " went by without anything worth a line");
            }
        }

        var lines = File.ReadAllLines(LogPath);
        Assert.InRange(new FileInfo(LogPath).Length, 1, 4096);
        Assert.Contains("frame 0 ", lines[0], StringComparison.Ordinal);
        Assert.Contains("reached its limit of 4096 bytes", lines[^1], StringComparison.Ordinal);
    }

    [SmallDiskFact]
    public void On_a_nearly_full_disk_the_log_stops_to_leave_the_room_to_the_saved_game()
    {
        using var disk = SmallDisk.Mount(600);
        // Leaves 64 KiB above the reserve, while 4000 lines need at least 180,000 bytes, so the
        // sink has to stop by itself.
        disk.FillLeaving(FileLogSink.KeepFreeBytes + (64 * 1024));
        var path = Path.Combine(disk.Path, "game.log");
        using (var sink = new FileLogSink(path))
        {
            for (var i = 0; i < 4000; i++)
            {
                sink.Write(LogLevel.Info, "frame " + i + " went by without anything worth a line");
            }
        }

        // Allows 32 KiB of slack below the reserve.
        Assert.True(disk.FreeBytes > FileLogSink.KeepFreeBytes - (32 * 1024), "the log took the disk down to " + disk.FreeBytes + " bytes");
        Assert.Contains("the log stops here", File.ReadAllLines(path)[^1], StringComparison.Ordinal);
    }

    [DiskFullDeviceFact]
    public void A_disk_that_refuses_every_write_never_fails_the_writer_nor_the_closing()
    {
        var sink = new FileLogSink("/dev/full");
        sink.Write(LogLevel.Error, "a line the disk has no room for");
        sink.Write(LogLevel.Info, "and another");
        // Both lines are counted as dropped, and neither the writes nor Dispose may throw.
        Assert.Equal(2, sink.DroppedLines);
        sink.Dispose();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A test that writes to <c>/dev/full</c>, which refuses every write as a full disk does.</summary>
public sealed class DiskFullDeviceFactAttribute : FactAttribute
{
    public DiskFullDeviceFactAttribute()
    {
        if (!File.Exists("/dev/full"))
        {
            Skip = "needs /dev/full";
        }
    }
}
