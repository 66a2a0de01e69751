/*
 * Runs the unpacked Linux archive as a player would and checks the results: exit codes, log lines,
 * files on disk and the icon of a live window. Each test begins with Unpack, which fills the empty
 * folder place. Player, Script and Tool then prepare processes that PackagesFixture.Run carries to
 * their end; the windowed game is instead started directly and killed by its own test. The
 * archives come from a fixture shared across the collection, while place belongs to one test,
 * because xunit makes a new instance for each. WindowFactAttribute skips the window test where a
 * window can't be shown or inspected.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;

namespace Quillmoor.Package.Tests;

/// <summary>The Linux package as a player meets it: unpacked with tar into an empty folder, started, installed.</summary>
[Collection(PackagesCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class LinuxPackageTests(PackagesFixture packages) : IDisposable
{
    private static readonly int[] iconSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    // A folder name a shell or a desktop entry could get wrong: a space, quotes, a dollar, a percent sign.
    private readonly string place = Path.Combine(Directory.CreateTempSubdirectory("qt-linux-").FullName, "My \"Games\" $HOME 100%");

    /// <summary>
    /// xunit calls this after each test. It deletes the parent of place, which is the temporary
    /// folder itself, so homes, data and installed files made below it go too.
    /// </summary>
    public void Dispose()
    {
        // A file still held open must not turn a finished test into a failure, so an IOException
        // leaves the folder behind.
        try
        {
            Directory.Delete(Path.GetDirectoryName(place)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Unpacked_with_tar_into_an_empty_folder_the_launcher_plays_a_level_with_no_dotnet_on_the_path()
    {
        var game = Unpack();
        var data = Path.Combine(place, "data");
        var (code, output) = PackagesFixture.Run(Player(Path.Combine(game, Packager.LinuxName), "--headless", "--autoplay", "drive", "--autoplay-levels", "1", "--data-dir", data));

        // The exit code is checked before the text so that a crash is reported with everything the
        // launcher printed.
        Assert.True(code == 0, "the launcher ended with " + code + ":\n" + output);
        Assert.Contains("\"levelsWon\":1", output, StringComparison.Ordinal);
        Assert.Contains("\"passed\":true", output, StringComparison.Ordinal);

        // The log's first line names the version the package's name carries.
        var first = File.ReadLines(Path.Combine(data, "quillmoor-taxi.log")).First();
        Assert.Contains("Quillmoor Taxi " + PackagesFixture.Version + " starting", first, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_packaged_games_window_carries_the_icon_in_several_sizes()
    {
        var game = Unpack();
        var start = Player(Path.Combine(game, Packager.LinuxName), "--window", "320x240", "--frames", "100000", "--quality", "low", "--data-dir", Path.Combine(place, "data"));
        start.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY");
        if (Environment.GetEnvironmentVariable("XAUTHORITY") is { } auth)
        {
            start.Environment["XAUTHORITY"] = auth;
        }

        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = Process.Start(start)!;
        // Both pipes are drained though the text is dropped: a pipe left unread can fill up and
        // block the game before its window appears.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        try
        {
            string? window = null;
            // Polls for up to 150 rounds of 100 ms, at least 15 seconds, and gives up early if the
            // game has already ended.
            for (var i = 0; i < 150 && window is null && !process.HasExited; i++)
            {
                Thread.Sleep(100);
                var search = PackagesFixture.Run(Tool("xdotool", "search", "--pid", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Quillmoor Taxi"));
                // A failed search counts as not there yet. Several windows may match, one id per
                // line, and the first is taken.
                window = search.Code == 0 ? search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() : null;
            }

            Assert.True(window is not null, "the game's window never appeared");

            // The icon is set right after the window is made: ask until it is there.
            var (code, output) = (1, string.Empty);
            // The code starts at 1 so that the first round runs. Success needs the " = " as well
            // as exit code 0, since the property may not be set yet when xprop answers.
            for (var i = 0; i < 50 && (code != 0 || !output.Contains(" = ", StringComparison.Ordinal)); i++)
            {
                Thread.Sleep(100);
                (code, output) = PackagesFixture.Run(Tool("xprop", "-id", window, "-notype", "32c", "_NET_WM_ICON"));
            }

            Assert.True(code == 0 && output.Contains(" = ", StringComparison.Ordinal), "the window has no icon: " + output);

            // Width, height, then that many ARGB pixels, for each size in turn.
            var numbers = output[(output.IndexOf('=', StringComparison.Ordinal) + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Select(ulong.Parse).ToArray();
            var sizes = new List<int>();
            var yellow = 0;
            // The position jumps from one image to the next: a 16 by 16 icon takes 2 + 256
            // numbers, so the following width is at index 258.
            for (var at = 0; at + 2 <= numbers.Length;)
            {
                var (w, h) = ((int)numbers[at], (int)numbers[at + 1]);
                Assert.Equal(w, h);
                // Slicing throws if fewer pixels remain than the width and height promise, so a
                // truncated icon fails here.
                var pixels = numbers.AsSpan(at + 2, w * h);
                Assert.Equal(0UL, pixels[0] >> 24); // the tile's rounded corner is clear
                foreach (var p in pixels)
                {
                    var (r, g, b) = ((p >> 16) & 0xFF, (p >> 8) & 0xFF, p & 0xFF);
                    // A pixel is ARGB with alpha in the top byte. It counts as taxi yellow only
                    // when fully opaque, so blended edge pixels are left out.
                    yellow += p >> 24 == 0xFF && r > 220 && g > 170 && b < 90 ? 1 : 0;
                }

                sizes.Add(w);
                at += 2 + (w * h);
            }

            // The first set is the allowed superset: these four sizes must be among those found,
            // and further sizes do no harm.
            Assert.Subset(sizes.ToHashSet(), new HashSet<int> { 16, 32, 48, 64 });
            Assert.True(yellow > 0, "the icon shows no yellow taxi");
        }
        finally
        {
            // Runs after a failed assertion too; otherwise the game would go on through its 100000
            // frames. Waiting for the exit lets it release its files before Dispose deletes the
            // folder.
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(10_000);
            }
        }
    }

    [Fact]
    public void The_archive_holds_one_folder_named_for_the_version_with_the_launcher_and_scripts_executable()
    {
        var game = Unpack();
        Assert.Equal("quillmoor-taxi-" + PackagesFixture.Version + "-linux-x64", Path.GetFileName(game));
        foreach (var program in new[] { Packager.LinuxName, "install.sh", "uninstall.sh" })
        {
            // HasFlag with two bits combined demands both, so a program that its owner can run but
            // others can't fails.
            var mode = File.GetUnixFileMode(Path.Combine(game, program));
            Assert.True(mode.HasFlag(UnixFileMode.UserExecute | UnixFileMode.OtherExecute), program + " is not executable: " + mode);
        }

        foreach (var file in new[] { "libraylib.so", "libe_sqlite3.so", "libcoreclr.so", "content/GameVersion.json", "LICENSE.txt", "README.txt", "licenses/dotnet-THIRD-PARTY-NOTICES.txt", Packager.LinuxName + ".desktop" })
        {
            Assert.True(File.Exists(Path.Combine(game, file)), file + " is missing from the package");
        }

        Assert.Equal(ElfMachineX64, ElfMachine(Path.Combine(game, Packager.LinuxName)));
        Assert.Equal(ElfMachineX64, ElfMachine(Path.Combine(game, "libraylib.so")));
        Assert.Contains(PackagesFixture.Version, File.ReadAllText(Path.Combine(game, "README.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void Laid_out_as_a_macOS_bundle_the_program_finds_its_content_in_Resources()
    {
        // The same program file layout as in the macOS package: the program in Contents/MacOS, the content in
        // Contents/Resources (the lookup is the same code on every system).
        var game = Unpack();
        var contents = Path.Combine(place, "Quillmoor Taxi.app", "Contents");
        // Creating Resources also creates Contents, which the next move needs as an existing
        // parent. MacOS must not exist yet, because Directory.Move refuses an existing target.
        Directory.CreateDirectory(Path.Combine(contents, "Resources"));
        Directory.Move(game, Path.Combine(contents, "MacOS"));
        // The content is moved, not copied, so the program can't succeed by finding it beside
        // itself.
        Directory.Move(Path.Combine(contents, "MacOS", "content"), Path.Combine(contents, "Resources", "content"));
        var data = Path.Combine(place, "data");

        var (code, output) = PackagesFixture.Run(Player(Path.Combine(contents, "MacOS", Packager.LinuxName), "--headless", "--autoplay", "drive", "--autoplay-levels", "1", "--data-dir", data));

        Assert.True(code == 0, "the program ended with " + code + ":\n" + output);
        Assert.Contains("\"passed\":true", output, StringComparison.Ordinal);
        // The log must name the Resources folder, which proves where the content was loaded from
        // and not just that the run passed.
        Assert.Contains("content in " + Path.Combine(contents, "Resources", "content"), File.ReadLines(Path.Combine(data, "quillmoor-taxi.log")).First(), StringComparison.Ordinal);
    }

    [Fact]
    public void Install_puts_a_valid_entry_and_every_icon_under_XDG_DATA_HOME_and_uninstall_takes_only_those_away()
    {
        var game = Unpack();
        var share = Path.Combine(place, "share");
        // A save and another program's entry are planted before the install, so that the end of
        // the test can show that uninstalling left both alone.
        var save = Path.Combine(share, "quillmoor-taxi", "prefs.db");
        Directory.CreateDirectory(Path.GetDirectoryName(save)!);
        File.WriteAllText(save, "the player's save");
        var other = Path.Combine(share, "applications", "other.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        File.WriteAllText(other, "[Desktop Entry]\n");

        var (code, output) = PackagesFixture.Run(Script(Path.Combine(game, "install.sh"), share));
        Assert.True(code == 0, "install.sh ended with " + code + ":\n" + output);

        var entry = Path.Combine(share, "applications", "quillmoor-taxi.desktop");
        // Each line is split at its first =, so a value may contain more of them. Lines without
        // one, such as the group header, drop out, and a repeated key makes ToDictionary throw.
        var keys = File.ReadAllLines(entry).Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        Assert.Equal("Application", keys["Type"]);
        Assert.Equal("quillmoor-taxi", keys["Icon"]);
        var launcher = Path.Combine(game, Packager.LinuxName);
        // The launcher's path holds a space, quotes, a dollar and a percent sign, so getting
        // exactly one equal argument back shows that each was escaped. TryExec below has no
        // command-line quoting and needs just the string escapes undone.
        var exec = ExecArguments(keys["Exec"]);
        Assert.Equal([launcher], exec);
        Assert.Equal(launcher, Unescape(keys["TryExec"]));

        // What the desktop would start, started: it answers.
        var help = PackagesFixture.Run(Player(exec[0], "--help"));
        Assert.True(help.Code == 0 && help.Output.Contains("--headless", StringComparison.Ordinal), "the entry's command did not run:\n" + help.Output);

        foreach (var size in iconSizes)
        {
            var icon = Path.Combine(share, "icons", "hicolor", size + "x" + size, "apps", "quillmoor-taxi.png");
            Assert.True(File.Exists(icon), "no " + size + "x" + size + " icon");
            Assert.Equal((size, size), PngSize(File.ReadAllBytes(icon)));
        }

        // The validator is optional: without it on the PATH this check is passed over. With it,
        // any output fails the test, even when the exit code is 0.
        if (Which("desktop-file-validate") is { } validate)
        {
            var start = new ProcessStartInfo(validate);
            start.ArgumentList.Add(entry);
            var result = PackagesFixture.Run(start);
            Assert.True(result.Code == 0 && result.Output.Trim().Length == 0, "desktop-file-validate: " + result.Output);
        }

        (code, output) = PackagesFixture.Run(Script(Path.Combine(game, "uninstall.sh"), share));
        Assert.True(code == 0, "uninstall.sh ended with " + code + ":\n" + output);
        Assert.False(File.Exists(entry));
        // Enumerating throws if the icons folder is missing, so the uninstall has to leave that
        // folder in place and remove the game's icons from it.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(share, "icons"), "quillmoor-taxi.png", SearchOption.AllDirectories));
        Assert.Equal("the player's save", File.ReadAllText(save));
        Assert.True(File.Exists(other), "uninstall.sh removed another program's entry");
        Assert.True(File.Exists(launcher), "uninstall.sh removed the game's own folder");
    }

    [Fact]
    public void A_relative_XDG_DATA_HOME_is_ignored_for_the_home_folders_default()
    {
        var game = Unpack();
        var home = Path.Combine(place, "home");
        Directory.CreateDirectory(home);
        var start = Script(Path.Combine(game, "install.sh"), "relative/share");
        start.Environment["HOME"] = home;
        start.WorkingDirectory = place;
        var (code, output) = PackagesFixture.Run(start);

        Assert.True(code == 0, "install.sh ended with " + code + ":\n" + output);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "applications", "quillmoor-taxi.desktop")));
        // The script runs with place as its working directory, so a relative path taken at its
        // word would have created this folder.
        Assert.False(Directory.Exists(Path.Combine(place, "relative")));
    }

    private const int ElfMachineX64 = 62;

    /// <summary>
    /// Extracts the archive into place and returns the path of the single folder it made. It must
    /// come before Player or Script, which both create a home folder inside place.
    /// </summary>
    private string Unpack()
    {
        Directory.CreateDirectory(place);
        // A second call in the same test, or a call after anything was written to place, stops
        // here.
        Assert.Empty(Directory.EnumerateFileSystemEntries(place));
        var tar = new ProcessStartInfo("tar") { WorkingDirectory = place };
        foreach (var a in new[] { "-xzf", packages.PathOf("linux-x64") })
        {
            tar.ArgumentList.Add(a);
        }

        var (code, output) = PackagesFixture.Run(tar);
        Assert.True(code == 0, "tar failed: " + output);
        return Assert.Single(Directory.GetDirectories(place));
    }

    /// <summary>A start as from a desktop: no .NET anywhere on the PATH, none of its variables, a home of its own.</summary>
    private ProcessStartInfo Player(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { WorkingDirectory = place };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // The names are copied to a list first because the loop removes entries from the same
        // collection.
        foreach (var key in start.Environment.Keys.ToList())
        {
            // Removing the XDG_ variables along with the .NET ones keeps the tester's own data
            // folders out of the run; HOME is redirected below for the same reason.
            if (key.StartsWith("DOTNET", StringComparison.OrdinalIgnoreCase) || key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) ||
                key.StartsWith("NUGET", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase) ||
                key.StartsWith("XDG_", StringComparison.Ordinal))
            {
                start.Environment.Remove(key);
            }
        }

        // A folder holding a dotnet file is dropped whole: if /usr/bin has one, nothing else in
        // /usr/bin is found through the PATH either.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Where(d => !File.Exists(Path.Combine(d, "dotnet")));
        start.Environment["PATH"] = string.Join(':', path);
        start.Environment["HOME"] = Path.Combine(place, "home");
        Directory.CreateDirectory(Path.Combine(place, "home"));
        return start;
    }

    /// <summary>A script run as from a terminal: the PATH as it is (the scripts use the system's tools), a home of its own.</summary>
    private ProcessStartInfo Script(string script, string share)
    {
        // The shell gets the script as an argument, so this run doesn't depend on the file's
        // executable bit. ArgumentList passes the odd path through without quoting.
        var start = new ProcessStartInfo("/bin/sh") { WorkingDirectory = place };
        start.ArgumentList.Add(script);
        start.Environment["XDG_DATA_HOME"] = share;
        start.Environment["HOME"] = Path.Combine(place, "home");
        Directory.CreateDirectory(Path.Combine(place, "home"));
        return start;
    }

    /// <summary>
    /// The Exec key's arguments as a desktop reads them: the value's string escapes first (a doubled backslash is
    /// one), then the command line's quoting (inside double quotes a backslash takes the next character as it is).
    /// </summary>
    private static List<string> ExecArguments(string value)
    {
        // The order of the layers matters. A quote in the path is stored as two backslashes and a
        // quote; this step leaves one backslash and the quote, and the loop below then yields the
        // bare quote.
        var text = Unescape(value);
        var args = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        // Records that quotes were opened, so that an empty pair still counts as an argument
        // although current holds nothing.
        var any = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                // A backslash before any other character is no escape here and falls through to
                // the last branch, which keeps it.
                if (c == '\\' && i + 1 < text.Length && text[i + 1] is '"' or '`' or '$' or '\\')
                {
                    // Stepping past the escaped character keeps an escaped quote from ending the
                    // quoted part.
                    current.Append(text[++i]);
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                else
                {
                    Assert.False(c is '`' or '$', "an unescaped " + c + " inside the Exec key's quotes: " + value);
                    current.Append(c);
                }
            }
            else if (c == '"')
            {
                quoted = true;
                any = true;
            }
            else if (c == ' ')
            {
                // Runs of spaces add no empty arguments, because after the first one both
                // conditions are false.
                if (any || current.Length > 0)
                {
                    args.Add(current.ToString());
                }

                current.Clear();
                any = false;
            }
            else
            {
                Assert.False(c is '\\' or '$' or '`' or '\'' or '>' or '<' or '&' or ';' or '|' or '*' or '?' or '#' or '(' or ')', "a reserved character outside quotes in the Exec key: " + value);
                current.Append(c);
            }
        }

        Assert.False(quoted, "the Exec key's quotes do not close: " + value);
        // The last argument has no space after it to close it, so it is added here.
        if (any || current.Length > 0)
        {
            args.Add(current.ToString());
        }

        // Field codes: a lone % is not allowed, %% stands for a percent sign.
        return args.Select(a =>
        {
            var s = new StringBuilder();
            for (var i = 0; i < a.Length; i++)
            {
                // Percent signs are read in pairs: 100%% gives 100%, while %f or a % at the end
                // fails. Skipping the second sign below keeps it from being judged as a lone one.
                Assert.False(a[i] == '%' && (i + 1 >= a.Length || a[i + 1] != '%'), "a field code in the Exec key's path: " + value);
                s.Append(a[i]);
                if (a[i] == '%')
                {
                    i++;
                }
            }

            return s.ToString();
        }).ToList();
    }

    /// <summary>A desktop entry's string value read: \s \n \t \r \\ escapes.</summary>
    private static string Unescape(string value)
    {
        var s = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            // One pass from left to right, so a character already consumed is not read again: two
            // backslashes and an s give a backslash and an s, not a space. An unlisted escape
            // loses its backslash, and a backslash at the very end stays.
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                s.Append(value[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', var c => c });
            }
            else
            {
                s.Append(value[i]);
            }
        }

        return s.ToString();
    }

    /// <summary>
    /// Reads width and height from the header instead of decoding the image. After the 8-byte
    /// signature come a 4-byte length and the name IHDR at offset 12, then the two sizes,
    /// big-endian, at 16 and 20.
    /// </summary>
    private static (int, int) PngSize(byte[] png)
    {
        Assert.True(png.AsSpan(0, 8).SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]), "not a PNG");
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    /// <summary>
    /// Returns the 16-bit machine field at offset 18 of the ELF header. The fifth byte must be 2,
    /// which marks a 64-bit file.
    /// </summary>
    private static int ElfMachine(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b[0] == 0x7F && b[1] == 'E' && b[2] == 'L' && b[3] == 'F' && b[4] == 2, path + " is not a 64-bit ELF file");
        return BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(18));
    }

    /// <summary>
    /// Keeps the test's own environment, unlike Player, so the tools are found on the full PATH and
    /// use the same DISPLAY as the test.
    /// </summary>
    private static ProcessStartInfo Tool(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        return start;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when there is none or PATH is unset. It asks
    /// whether the file exists, not whether it can be executed.
    /// </summary>
    internal static string? Which(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}

/// <summary>A test that opens a window: skipped where there is no display, or no xdotool and xprop to look at it.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xunit report the test as skipped with that text. The display is
    /// checked first, so its message wins when the tools are missing too.
    /// </summary>
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "no display (run under xvfb-run)";
        }
        else if (LinuxPackageTests.Which("xdotool") is null || LinuxPackageTests.Which("xprop") is null)
        {
            Skip = "xdotool and xprop are needed to read the window's icon";
        }
    }
}
