using System.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Package.Tests;

/// <summary>
/// The four packages, built once for all the tests that look into them, by the same command a developer runs
/// (<c>Package all --output DIR</c>), into a folder of their own.
/// </summary>
public sealed class PackagesFixture : IDisposable
{
    public PackagesFixture()
    {
        Folder = Directory.CreateTempSubdirectory("qt-packages-").FullName;
        var log = new StringWriter();
        var code = Program.Run(["all", "--output", Path.Combine(Folder, "out")], log, log);
        Log = log.ToString();
        if (code != 0)
        {
            throw new InvalidOperationException("the package tool failed (exit code " + code + "):\n" + Log);
        }
    }

    public string Folder { get; }

    public string Log { get; }

    /// <summary>The version every package's name must carry: the one the game shows and logs.</summary>
    public static string Version => Application.Version;

    public string PathOf(string rid) =>
        Path.Combine(Folder, "out", "quillmoor-taxi-" + Version + "-" + rid + (rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs a program to its end (at most two minutes), giving back its exit code and what it printed.</summary>
    public static (int Code, string Output) Run(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var p = Process.Start(start)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException(start.FileName + " did not end within two minutes");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

[CollectionDefinition(Name)]
public sealed class PackagesCollection : ICollectionFixture<PackagesFixture>
{
    public const string Name = "packages";
}
