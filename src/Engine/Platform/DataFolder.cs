using System.Runtime.InteropServices;
using System.Text;
using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Platform;

/// <summary>
/// Where the game keeps its files: the folder given on the command line, else $XDG_DATA_HOME/quillmoor-taxi, else
/// ~/.local/share/quillmoor-taxi (the platform's own folder on Windows and macOS). The home folder is $HOME when it
/// names a folder that is there, else the account's own (from the system's user database); with neither the game
/// refuses to start rather than keep the save somewhere every user can read and a reboot wipes.
/// </summary>
public static partial class DataFolder
{
    public const string FolderName = "quillmoor-taxi";

    /// <summary>The account's home folder from the user database (replaced in tests); null when it has none.</summary>
    internal static Func<string?> AccountHome { get; set; } = AccountHomeFromUserDatabase;

    static DataFolder()
    {
        EngineReset.Register(static () => AccountHome = AccountHomeFromUserDatabase);
    }

    /// <summary>
    /// The data folder, full path. Throws <see cref="StartupRefusedException"/> (asking for --data-dir) when there
    /// is no folder of the player's own to keep it in.
    /// </summary>
    public static string Resolve(string? overridePath) =>
        TryResolve(overridePath, out var problem) ?? throw new StartupRefusedException(problem);

    /// <summary>The data folder, or null with the reason for the player (what is ignored along the way is logged unless quiet).</summary>
    public static string? TryResolve(string? overridePath, out string problem, bool quiet = false)
    {
        problem = string.Empty;
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return Path.GetFullPath(overridePath);
        }

        if (System.OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (string.IsNullOrEmpty(local))
            {
                problem = "the account has no local application data folder to keep the save in; start the game with --data-dir FOLDER";
                return null;
            }

            return Path.Combine(local, FolderName);
        }

        if (!System.OperatingSystem.IsMacOS())
        {
            // The XDG base directory rules: a relative value is ignored.
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg))
            {
                if (xdg.Contains('\uFFFD'))
                {
                    // Its bytes are not UTF-8: the folder it names cannot be reached, and any other would hide the save.
                    problem = "XDG_DATA_HOME is not valid UTF-8 text ('" + xdg + "'), so the folder it names cannot be used; " +
                              "set it to a readable folder name or start the game with --data-dir FOLDER";
                    return null;
                }

                if (Path.IsPathRooted(xdg))
                {
                    return Path.Combine(xdg, FolderName);
                }

                if (!quiet)
                {
                    Log.Warning("XDG_DATA_HOME is not an absolute path ('" + xdg + "'); ignored, as the XDG rules say");
                }
            }
        }

        var home = Home(quiet, out problem);
        if (home is null)
        {
            return null;
        }

        return System.OperatingSystem.IsMacOS()
            ? Path.Combine(home, "Library", "Application Support", FolderName)
            : Path.Combine(home, ".local", "share", FolderName);
    }

    private static string? Home(bool quiet, out string problem)
    {
        problem = string.Empty;
        var given = Environment.GetEnvironmentVariable("HOME");
        if (IsUsableFolder(given))
        {
            return given;
        }

        var account = AccountHome();
        if (IsUsableFolder(account))
        {
            if (!quiet && !string.IsNullOrEmpty(given))
            {
                Log.Warning("HOME ('" + given + "') is not a folder that is there; the account's home folder " + account + " is used");
            }

            return account;
        }

        problem = (string.IsNullOrEmpty(given) ? "HOME is not set" : "HOME ('" + given + "') is not a folder that is there") +
                  (string.IsNullOrEmpty(account) ? " and the account has no home folder" : " nor is the account's home folder '" + account + "'") +
                  ", so there is no folder of your own to keep the save in; start the game with --data-dir FOLDER";
        return null;
    }

    private static bool IsUsableFolder(string? path) =>
        !string.IsNullOrEmpty(path) && !path.Contains('\uFFFD') && Path.IsPathRooted(path) && Directory.Exists(path);

    /// <summary>The home folder of the account the process runs as, from getpwuid_r; null where there is none.</summary>
    private static unsafe string? AccountHomeFromUserDatabase()
    {
        // Where pw_dir lies in struct passwd on 64-bit systems: after name, password, uid, gid (Linux), and also
        // the change time and class (macOS and the BSDs).
        int dirOffset;
        if (IntPtr.Size != 8 || System.OperatingSystem.IsWindows())
        {
            return null;
        }
        else if (System.OperatingSystem.IsLinux())
        {
            dirOffset = 32;
        }
        else if (System.OperatingSystem.IsMacOS() || System.OperatingSystem.IsFreeBSD())
        {
            dirOffset = 48;
        }
        else
        {
            return null;
        }

        try
        {
            var entry = stackalloc byte[256];
            for (var size = 4096; size <= 1 << 20; size *= 4)
            {
                var buffer = new byte[size];
                fixed (byte* b = buffer)
                {
                    byte* result = null;
                    var error = GetPasswordEntry(GetUserId(), entry, b, (nuint)size, &result);
                    if (error == 34)
                    {
                        continue; // ERANGE (34 on Linux, macOS and the BSDs): a bigger buffer
                    }

                    if (error != 0 || result == null)
                    {
                        return null;
                    }

                    var dir = *(byte**)(entry + dirOffset);
                    if (dir == null)
                    {
                        return null;
                    }

                    var length = 0;
                    while (dir[length] != 0 && length < 65536)
                    {
                        length++;
                    }

                    // Strict: a home whose name is not UTF-8 cannot be named back to the system.
                    return new UTF8Encoding(false, true).GetString(dir, length);
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or DecoderFallbackException)
        {
        }

        return null;
    }

    [LibraryImport("libc", EntryPoint = "getuid")]
    private static partial uint GetUserId();

    [LibraryImport("libc", EntryPoint = "getpwuid_r")]
    private static unsafe partial int GetPasswordEntry(uint uid, byte* entry, byte* buffer, nuint size, byte** result);
}
