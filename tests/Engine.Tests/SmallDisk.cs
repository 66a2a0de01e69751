using System.Diagnostics;

namespace Quillmoor.Engine.Tests;

/// <summary>
/// A real, small file system (a tmpfs of a few hundred kilobytes) to fill up: a full disk as a player's machine has
/// one. Mounting needs Linux and root; elsewhere the tests that need it are reported skipped.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public static bool CanMount(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            reason = "mounting a small tmpfs needs Linux and root";
            return false;
        }

        return true;
    }

    public static SmallDisk Mount(int kilobytes)
    {
        var path = Directory.CreateTempSubdirectory("small-disk-").FullName;
        Assert.True(Run("mount", "-t", "tmpfs", "-o", "size=" + kilobytes + "k", "tmpfs", path), "could not mount a tmpfs at " + path);
        return new SmallDisk(path);
    }

    /// <summary>
    /// Fills what space is left with a file (freed again with <see cref="Free"/>), in whole blocks, or also to the
    /// last byte.
    /// </summary>
    public void Fill(bool toTheLastByte = true)
    {
        var block = new byte[4096];
        using var filler = new FileStream(FillerPath, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        try
        {
            while (true)
            {
                filler.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }

        if (!toTheLastByte)
        {
            return;
        }

        // Small writes too, so that not even a part of a block is left.
        try
        {
            while (true)
            {
                filler.Write(block.AsSpan(0, 1));
            }
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Fills the disk but for about <paramref name="bytes"/>.</summary>
    public void FillLeaving(long bytes)
    {
        var fill = FreeBytes - bytes;
        using var filler = new FileStream(FillerPath, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        for (long done = 0; done + block.Length <= fill; done += block.Length)
        {
            filler.Write(block);
        }
    }

    public long FreeBytes => new DriveInfo(Path).AvailableFreeSpace;

    public void Free() => File.Delete(FillerPath);

    private string FillerPath => System.IO.Path.Combine(Path, "filler");

    private static bool Run(string program, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        process.WaitForExit();
        return process.ExitCode == 0;
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A test on a <see cref="SmallDisk"/>: reported skipped where one cannot be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.CanMount(out var reason))
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of cases on a <see cref="SmallDisk"/>: reported skipped where one cannot be mounted.</summary>
public sealed class SmallDiskTheoryAttribute : TheoryAttribute
{
    public SmallDiskTheoryAttribute()
    {
        if (!SmallDisk.CanMount(out var reason))
        {
            Skip = reason;
        }
    }
}
