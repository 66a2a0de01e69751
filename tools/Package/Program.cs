/*
 * Runs the packaging tool from the command line: it parses a target and options, then either
 * writes the icon files or has a Packager build each chosen platform. Main wraps Run and turns
 * packaging, I/O and access failures into an error message and exit code 1. Run itself returns 0
 * on success and 2 for a bad command line, which it checks in full before writing any file.
 */
namespace Quillmoor.Package;

/// <summary>Builds the packages a player downloads, one for each system the game runs on.</summary>
public static class Program
{
    public const string Usage = """
        usage: Package <target> --output DIR [--no-trim]
          target     all, or one of: linux-x64, win-x64, osx-x64, osx-arm64
          --output   the folder the packages are written to (made when missing)
          --no-trim  publish the whole runtime instead of leaving out what the game never uses
        or:    Package icons --output DIR
                     write the game's icon files (PNGs of every desktop size, .ico, .icns) to DIR
        """;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out, Console.Error);
        }
        catch (PackagingException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Takes its writers as parameters, so a caller can capture the text. Exceptions pass through
    /// to the caller; only Main maps them to an exit code.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            output.Write(Usage);
            // Asking for help succeeds, while giving no arguments prints the same text but counts
            // as a usage error.
            return args.Length == 0 ? 2 : 0;
        }

        string? outputDir = null;
        var trim = true;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes a trailing --output with no value fall to the default case,
                // which reports it as incomplete. The increment steps over the value so it is not
                // read as an option.
                case "--output" when i + 1 < args.Length:
                    outputDir = args[++i];
                    break;
                case "--no-trim":
                    trim = false;
                    break;
                default:
                    error.WriteLine("unknown or incomplete option '" + args[i] + "'");
                    error.Write(Usage);
                    return 2;
            }
        }

        if (outputDir is null)
        {
            error.WriteLine("--output DIR is needed");
            error.Write(Usage);
            return 2;
        }

        // Handled before the platform lookup, since "icons" is not a platform and needs no
        // repository or Packager.
        if (args[0] == "icons")
        {
            Directory.CreateDirectory(outputDir);
            foreach (var size in MyGame.Content.GameIcon.DesktopSizes)
            {
                File.WriteAllBytes(Path.Combine(outputDir, "quillmoor-taxi-" + size + ".png"), IconFiles.Png(size));
            }

            File.WriteAllBytes(Path.Combine(outputDir, "quillmoor-taxi.ico"), IconFiles.Ico());
            File.WriteAllBytes(Path.Combine(outputDir, "quillmoor-taxi.icns"), IconFiles.Icns());
            output.WriteLine("icons written to " + outputDir);
            return 0;
        }

        IReadOnlyList<Platform> targets;
        if (args[0] == "all")
        {
            targets = Platform.All;
        }
        else if (Platform.All.FirstOrDefault(p => p.Rid == args[0]) is { } one)
        {
            targets = [one];
        }
        else
        {
            error.WriteLine("unknown target '" + args[0] + "'");
            error.Write(Usage);
            return 2;
        }

        var packager = new Packager(RepoRoot.Find(), Path.GetFullPath(outputDir), trim, output);
        // Packages are built one at a time, and an exception stops the loop, so later targets are
        // not built.
        foreach (var target in targets)
        {
            var path = packager.Build(target);
            output.WriteLine(Path.GetFileName(path) + "  " + new FileInfo(path).Length.ToString("N0", System.Globalization.CultureInfo.InvariantCulture) + " bytes");
        }

        return 0;
    }
}
