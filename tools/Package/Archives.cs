using System.Formats.Tar;
using System.IO.Compression;

namespace Quillmoor.Package;

/// <summary>One file of a package: where it goes in the archive, what it holds, and whether it runs.</summary>
public sealed record PackageFile(string Path, Func<Stream> Open, bool Executable)
{
    public static PackageFile FromDisk(string path, string source, bool? executable = null) =>
        new(path, () => File.OpenRead(source), executable ?? IsProgram(source));

    public static PackageFile FromBytes(string path, byte[] bytes, bool executable = false) =>
        new(path, () => new MemoryStream(bytes, writable: false), executable);

    /// <summary>A text file, its lines ended as <paramref name="newLine"/> (a Windows read-me wants "\r\n").</summary>
    public static PackageFile FromText(string path, string text, bool executable = false, string newLine = "\n") =>
        FromBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text.ReplaceLineEndings(newLine)), executable);

    /// <summary>ELF and Mach-O files (programs and native libraries) keep their execute bits.</summary>
    public static bool IsProgram(string path)
    {
        Span<byte> magic = stackalloc byte[4];
        using var f = File.OpenRead(path);
        if (f.ReadAtLeast(magic, 4, throwOnEndOfStream: false) < 4)
        {
            return false;
        }

        return magic.SequenceEqual((ReadOnlySpan<byte>)[0x7F, (byte)'E', (byte)'L', (byte)'F']) ||
               magic.SequenceEqual((ReadOnlySpan<byte>)[0xCF, 0xFA, 0xED, 0xFE]) ||
               magic.SequenceEqual((ReadOnlySpan<byte>)[0xCA, 0xFE, 0xBA, 0xBE]);
    }
}

/// <summary>Writes a package's files as a .tar.gz or a .zip, with Unix permissions in both, folders listed first.</summary>
public static class Archives
{
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private const UnixFileMode RunMode = FileMode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    public static void WriteTarGz(string path, IReadOnlyList<PackageFile> files, DateTimeOffset time)
    {
        using var file = File.Create(path);
        using var gzip = new GZipStream(file, CompressionLevel.SmallestSize);
        using var tar = new TarWriter(gzip, TarEntryFormat.Pax, leaveOpen: false);
        foreach (var folder in Folders(files))
        {
            tar.WriteEntry(new PaxTarEntry(TarEntryType.Directory, folder + "/") { Mode = RunMode, ModificationTime = time });
        }

        foreach (var f in files.OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            using var data = f.Open();
            tar.WriteEntry(new PaxTarEntry(TarEntryType.RegularFile, f.Path)
            {
                Mode = f.Executable ? RunMode : FileMode,
                ModificationTime = time,
                DataStream = data,
            });
        }
    }

    public static void WriteZip(string path, IReadOnlyList<PackageFile> files, DateTimeOffset time)
    {
        using var file = File.Create(path);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var folder in Folders(files))
        {
            var entry = zip.CreateEntry(folder + "/");
            entry.ExternalAttributes = UnixAttributes(0x4000, RunMode);
            entry.LastWriteTime = time;
        }

        foreach (var f in files.OrderBy(f => f.Path, StringComparer.Ordinal))
        {
            var entry = zip.CreateEntry(f.Path, CompressionLevel.SmallestSize);
            entry.ExternalAttributes = UnixAttributes(0x8000, f.Executable ? RunMode : FileMode);
            entry.LastWriteTime = time;
            using var target = entry.Open();
            using var data = f.Open();
            data.CopyTo(target);
        }
    }

    /// <summary>A zip entry's external attributes as Unix tools read them: the file's type and mode in the high 16 bits.</summary>
    private static int UnixAttributes(int type, UnixFileMode mode) => (type | (int)mode) << 16;

    /// <summary>Every folder that holds a file, parents before children.</summary>
    private static IEnumerable<string> Folders(IReadOnlyList<PackageFile> files)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            for (var i = f.Path.IndexOf('/', StringComparison.Ordinal); i > 0; i = f.Path.IndexOf('/', i + 1))
            {
                set.Add(f.Path[..i]);
            }
        }

        return set;
    }
}
