namespace Quillmoor.Package;

public enum PackageKind
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>A system the game is packaged for: its runtime identifier and how its package is laid out.</summary>
public sealed record Platform(string Rid, PackageKind Kind)
{
    public static IReadOnlyList<Platform> All { get; } =
    [
        new("linux-x64", PackageKind.Linux),
        new("win-x64", PackageKind.Windows),
        new("osx-x64", PackageKind.MacOS),
        new("osx-arm64", PackageKind.MacOS),
    ];

    public string Extension => Kind == PackageKind.Linux ? ".tar.gz" : ".zip";

    /// <summary>The program's file in the package: named as the system's conventions have it.</summary>
    public string ProgramName => Kind switch
    {
        PackageKind.Linux => Packager.LinuxName,
        PackageKind.Windows => "QuillmoorTaxi.exe",
        _ => "Taxi",
    };
}

/// <summary>A package could not be built; the message says why.</summary>
public sealed class PackagingException(string message) : Exception(message);

/// <summary>Finds the repository the tool belongs to (the folder holding QuillmoorTaxi.slnx).</summary>
public static class RepoRoot
{
    public static string Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "QuillmoorTaxi.slnx")))
                {
                    return d.FullName;
                }
            }
        }

        throw new PackagingException("the repository (a folder holding QuillmoorTaxi.slnx) is not above " + AppContext.BaseDirectory);
    }
}
