using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using MyGame.Content;

namespace Quillmoor.Package;

/// <summary>
/// Builds one package: a self-contained publish of the game for the platform (the program, the runtime, the
/// native libraries, the content), laid out as the platform expects, with its icon, a read-me and the licences,
/// archived under a name that carries the version.
/// </summary>
public sealed class Packager(string root, string output, bool trim, TextWriter log)
{
    /// <summary>The Linux program's and desktop entry's name.</summary>
    public const string LinuxName = "quillmoor-taxi";

    public const string AppBundle = "Quillmoor Taxi.app";

    public const string IcnsName = "QuillmoorTaxi.icns";

    private static readonly string[] published = ["Taxi"];

    public string Build(Platform platform)
    {
        var stage = Path.Combine(root, "obj", "package", platform.Rid);
        var publish = Path.Combine(stage, "publish");
        if (Directory.Exists(publish))
        {
            Directory.Delete(publish, recursive: true);
        }

        Directory.CreateDirectory(stage);
        string? icon = null;
        if (platform.Kind == PackageKind.Windows)
        {
            // The SDK writes this icon into the program's resources (the .NET 10 SDK does so on any system).
            icon = Path.Combine(stage, "QuillmoorTaxi.ico");
            File.WriteAllBytes(icon, IconFiles.Ico());
        }

        Publish(platform, publish, Path.Combine(root, "obj", "package", "build"), icon);
        var version = ReadVersion(Path.Combine(publish, "Quillmoor.Engine.dll"));
        var name = "quillmoor-taxi-" + version + "-" + platform.Rid;
        var files = platform.Kind switch
        {
            PackageKind.Linux => Linux(name, publish, version),
            PackageKind.Windows => Windows(name, publish, version, platform),
            _ => MacOS(name, publish, version, platform),
        };

        Directory.CreateDirectory(output);
        var path = Path.Combine(output, name + platform.Extension);
        var time = DateTimeOffset.UtcNow;
        if (platform.Kind == PackageKind.Linux)
        {
            Archives.WriteTarGz(path, files, time);
        }
        else
        {
            Archives.WriteZip(path, files, time);
        }

        return path;
    }

    private void Publish(Platform platform, string publish, string artifacts, string? icon)
    {
        var args = new List<string>
        {
            "publish", Path.Combine(root, "src", "Taxi", "Taxi.csproj"),
            "-c", "Release", "-r", platform.Rid, "--self-contained", "true",
            "-o", publish, "--artifacts-path", artifacts, "--nologo", "-v", "quiet",
            // Symbols stay out of what players download.
            "-p:DebugType=none", "-p:DebugSymbols=false",
            // Only the runtime the game uses is fetched, not those of other frameworks a library could name.
            "-p:DisableTransitiveFrameworkReferenceDownloads=true",
        };
        if (icon is not null)
        {
            args.Add("-p:QuillmoorIcon=" + icon);
        }

        if (trim)
        {
            // Only the runtime's own assemblies are trimmed (partial): the game's, the engine's and the libraries'
            // are kept whole, since the game reads its records and templates by reflection over its own types.
            args.AddRange(
            [
                "-p:PublishTrimmed=true", "-p:TrimMode=partial", "-p:SuppressTrimAnalysisWarnings=true",
                "-p:JsonSerializerIsReflectionEnabledByDefault=true",
            ]);
        }

        log.WriteLine("publishing for " + platform.Rid + (trim ? " (trimmed)" : string.Empty) + "...");
        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // A build started from inside another (the tests) must not inherit that build's settings.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || k is "VSTEST_HOST_DEBUG").ToList())
        {
            start.Environment.Remove(key);
        }

        using var process = Process.Start(start) ?? throw new PackagingException("dotnet could not be started");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new PackagingException("dotnet publish for " + platform.Rid + " failed (exit code " + process.ExitCode + "):\n" + stdout.Result + stderr.Result);
        }

        foreach (var program in published)
        {
            var exe = Path.Combine(publish, platform.Kind == PackageKind.Windows ? program + ".exe" : program);
            if (!File.Exists(exe))
            {
                throw new PackagingException("the publish for " + platform.Rid + " made no " + Path.GetFileName(exe));
            }
        }
    }

    /// <summary>The dotnet that runs this build (the SDK says where), else the one on the PATH.</summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    /// <summary>The version the build stamped into the engine (the one the game shows and logs).</summary>
    public static string ReadVersion(string assembly)
    {
        using var stream = File.OpenRead(assembly);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        foreach (var handle in md.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = md.GetCustomAttribute(handle);
            if (attribute.Constructor.Kind != HandleKind.MemberReference)
            {
                continue;
            }

            var ctor = md.GetMemberReference((MemberReferenceHandle)attribute.Constructor);
            var type = md.GetTypeReference((TypeReferenceHandle)ctor.Parent);
            if (md.GetString(type.Name) == "AssemblyInformationalVersionAttribute")
            {
                var blob = md.GetBlobReader(attribute.Value);
                blob.ReadUInt16(); // prolog
                var text = blob.ReadSerializedString();
                if (!string.IsNullOrEmpty(text) && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '+'))
                {
                    return text;
                }
            }
        }

        throw new PackagingException(assembly + " carries no usable version");
    }

    /// <summary>Every file of the publish, as paths relative to it with '/'.</summary>
    private static IEnumerable<(string Relative, string Full)> Published(string publish) =>
        Directory.EnumerateFiles(publish, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(publish, f).Replace('\\', '/'), f))
            .OrderBy(f => f.Item1, StringComparer.Ordinal);

    private List<PackageFile> Linux(string name, string publish, string version)
    {
        var files = new List<PackageFile>();
        foreach (var (relative, full) in Published(publish))
        {
            var target = relative == "Taxi" ? LinuxName : relative;
            files.Add(PackageFile.FromDisk(name + "/" + target, full));
        }

        foreach (var size in GameIcon.DesktopSizes)
        {
            files.Add(PackageFile.FromBytes(name + "/icons/hicolor/" + size + "x" + size + "/apps/" + LinuxName + ".png", IconFiles.Png(size)));
        }

        files.Add(PackageFile.FromText(name + "/" + LinuxName + ".desktop", Asset("linux/quillmoor-taxi.desktop", version)));
        files.Add(PackageFile.FromText(name + "/install.sh", Asset("linux/install.sh", version), executable: true));
        files.Add(PackageFile.FromText(name + "/uninstall.sh", Asset("linux/uninstall.sh", version), executable: true));
        files.Add(PackageFile.FromText(name + "/README.txt", Asset("linux/README.txt", version)));
        AddLicences(files, name, publish);
        return files;
    }

    private List<PackageFile> Windows(string name, string publish, string version, Platform platform)
    {
        var files = new List<PackageFile>();
        foreach (var (relative, full) in Published(publish))
        {
            files.Add(PackageFile.FromDisk(name + "/" + (relative == "Taxi.exe" ? platform.ProgramName : relative), full));
        }

        files.Add(PackageFile.FromText(name + "/README.txt", Asset("windows/README.txt", version), newLine: "\r\n"));
        AddLicences(files, name, publish);
        return files;
    }

    private List<PackageFile> MacOS(string name, string publish, string version, Platform platform)
    {
        var files = new List<PackageFile>();
        var contents = name + "/" + AppBundle + "/Contents";
        // The oldest macOS the bundle declares is the newest any of its programs and libraries was built for.
        var minimum = new Version(11, 0);
        foreach (var (relative, full) in Published(publish))
        {
            if (relative.StartsWith("content/", StringComparison.Ordinal))
            {
                // Data goes in the bundle's Resources, where the game looks for it when it runs from Contents/MacOS.
                files.Add(PackageFile.FromDisk(contents + "/Resources/" + relative, full, executable: false));
                continue;
            }

            if (PackageFile.IsProgram(full) && MachO.MinimumSystem(File.ReadAllBytes(full)) is { } needs && needs > minimum)
            {
                minimum = needs;
            }

            files.Add(PackageFile.FromDisk(contents + "/MacOS/" + relative, full));
        }

        var (numbers, build) = Numbers(version, publish);
        var plist = Asset("macos/Info.plist", version)
            .Replace("@SHORT_VERSION@", numbers, StringComparison.Ordinal)
            .Replace("@BUILD@", build, StringComparison.Ordinal)
            .Replace("@MINIMUM_SYSTEM@", minimum.ToString(2), StringComparison.Ordinal)
            .Replace("@ARCHITECTURE@", platform.Rid == "osx-arm64" ? "arm64" : "x86_64", StringComparison.Ordinal);
        files.Add(PackageFile.FromText(contents + "/Info.plist", plist));
        files.Add(PackageFile.FromText(contents + "/PkgInfo", "APPL????"));
        files.Add(PackageFile.FromBytes(contents + "/Resources/" + IcnsName, IconFiles.Icns()));
        files.Add(PackageFile.FromText(name + "/README.txt", Asset("macos/README.txt", version).Replace("@MINIMUM_SYSTEM@", minimum.ToString(2), StringComparison.Ordinal)));
        AddLicences(files, name, publish);
        return files;
    }

    /// <summary>"1.2.0" and the build number, from the version asset the build wrote.</summary>
    private static (string Numbers, string Build) Numbers(string version, string publish)
    {
        var numbers = System.Text.RegularExpressions.Regex.Match(version, @"^\d+\.\d+\.\d+").Value;
        var build = "0";
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(publish, "content", "GameVersion.json")));
            build = doc.RootElement.GetProperty("build").GetInt32().ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new PackagingException("the published content's GameVersion.json cannot be read: " + e.Message);
        }

        return (numbers.Length == 0 ? "0.0.0" : numbers, build);
    }

    private static void AddLicences(List<PackageFile> files, string name, string publish)
    {
        files.Add(PackageFile.FromText(name + "/LICENSE.txt", Asset("LICENSE.txt", string.Empty)));
        if (RuntimePack(publish) is { } pack && File.Exists(Path.Combine(pack, "THIRD-PARTY-NOTICES.TXT")))
        {
            files.Add(PackageFile.FromDisk(name + "/licenses/dotnet-LICENSE.txt", Path.Combine(pack, "LICENSE.TXT"), executable: false));
            files.Add(PackageFile.FromDisk(name + "/licenses/dotnet-THIRD-PARTY-NOTICES.txt", Path.Combine(pack, "THIRD-PARTY-NOTICES.TXT"), executable: false));
        }
    }

    /// <summary>The runtime pack the publish took its runtime from (its licence and notices ship with the game).</summary>
    private static string? RuntimePack(string publish)
    {
        var deps = Path.Combine(publish, "Taxi.deps.json");
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(deps));
        if (!doc.RootElement.TryGetProperty("libraries", out var libraries))
        {
            return null;
        }

        foreach (var library in libraries.EnumerateObject())
        {
            // "runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.12"
            if (library.Name.StartsWith("runtimepack.Microsoft.NETCore.App.Runtime.", StringComparison.Ordinal))
            {
                var (id, version) = (library.Name["runtimepack.".Length..library.Name.IndexOf('/', StringComparison.Ordinal)], library.Name[(library.Name.IndexOf('/', StringComparison.Ordinal) + 1)..]);
                var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } p ? p : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
                var folder = Path.Combine(packages, id.ToLowerInvariant(), version);
                return Directory.Exists(folder) ? folder : null;
            }
        }

        return null;
    }

    /// <summary>A text from the tool's Assets folder with the version filled in.</summary>
    private static string Asset(string relative, string version)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Assets", relative);
        if (!File.Exists(path))
        {
            throw new PackagingException("the package tool's file " + relative + " is missing from " + Path.GetDirectoryName(path));
        }

        return File.ReadAllText(path).Replace("@VERSION@", version, StringComparison.Ordinal);
    }
}

/// <summary>The little of a Mach-O file's header the packages need.</summary>
public static class MachO
{
    /// <summary>The oldest macOS a 64-bit Mach-O file says it runs on (its build-version command), or null.</summary>
    public static Version? MinimumSystem(byte[] file)
    {
        if (file.Length < 32 || BinaryPrimitives.ReadUInt32LittleEndian(file) != 0xFEEDFACF)
        {
            return null;
        }

        var count = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        var at = 32;
        for (var i = 0; i < count && at + 16 <= file.Length; i++)
        {
            var cmd = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
            uint? packed = cmd switch
            {
                0x32 => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 12)), // LC_BUILD_VERSION: platform, minos
                0x24 => BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 8)), // LC_VERSION_MIN_MACOSX: version
                _ => null,
            };
            if (packed is { } v)
            {
                return new Version((int)(v >> 16), (int)((v >> 8) & 0xFF));
            }

            if (size <= 0)
            {
                break;
            }

            at += size;
        }

        return null;
    }
}
