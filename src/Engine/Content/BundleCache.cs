using System.Security.Cryptography;
using System.Text;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Platform;

namespace Quillmoor.Engine.Content;

/// <summary>
/// Downloaded bundle versions kept in the data folder ("bundle-cache"), keyed by address and version hash: one
/// folder per address (named by a digest of the address) holding one file per version (named by its hash).
/// Every file name is made here from hexadecimal digits, never taken from a download; a version is written to a
/// temporary file and renamed into place, so a half-written file is never served. A copy that cannot be read,
/// or (as the bundle request finds) does not read as its version, is removed so that it is downloaded again.
/// </summary>
public static class BundleCache
{
    public const string FOLDER_NAME = "bundle-cache";
    private const string EXTENSION = ".bundle";

    private static string? rootOverride;

    static BundleCache()
    {
        EngineReset.Register(static () => rootOverride = null);
    }

    /// <summary>The cache folder (in the data folder unless set).</summary>
    public static string Root
    {
        get => rootOverride ?? Path.Combine(Application.DataPath, FOLDER_NAME);
        set => rootOverride = value;
    }

    /// <summary>The cache is ready as soon as the data folder is known.</summary>
    public static bool IsReady => true;

    public static string FolderFor(string url) =>
        Path.Combine(Root, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)).AsSpan(0, 16)));

    private static string? FileFor(string url, string hash) =>
        AssetBundle.IsHash(hash) && !AssetBundle.IsZeroHash(hash) ? Path.Combine(FolderFor(url), hash.ToLowerInvariant() + EXTENSION) : null;

    public static bool IsVersionCached(string url, string? hash) => hash is not null && FileFor(url, hash) is { } f && File.Exists(f);

    /// <summary>The cached bytes of that version, or null.</summary>
    public static byte[]? Read(string url, string hash)
    {
        var file = FileFor(url, hash);
        if (file is null || !File.Exists(file))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A copy that cannot be read would block its version for good: it goes, and the version is fetched again.
            Log.Warning("the cached bundle '" + file + "' cannot be read (" + e.Message + ")" + (TryDelete(file) ? ": it is removed" : string.Empty));
            return null;
        }
    }

    /// <summary>Keeps a version; false (with a warning) when it cannot be written.</summary>
    public static bool Store(string url, string hash, byte[] bytes)
    {
        var file = FileFor(url, hash);
        if (file is null)
        {
            return false;
        }

        var temp = file + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the bundle from '" + url + "' cannot be kept in the cache: " + e.Message);
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>Removes one cached version; true when there was one.</summary>
    public static bool ClearCachedVersion(string url, string hash)
    {
        var file = FileFor(url, hash);
        return file is not null && File.Exists(file) && TryDelete(file);
    }

    /// <summary>Removes every cached version of the address but <paramref name="keepHash"/>.</summary>
    public static void ClearOtherCachedVersions(string url, string keepHash)
    {
        var folder = FolderFor(url);
        if (!Directory.Exists(folder))
        {
            return;
        }

        var keep = FileFor(url, keepHash);
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (!string.Equals(file, keep, StringComparison.Ordinal))
            {
                TryDelete(file);
            }
        }
    }

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the cached file '" + file + "' cannot be removed: " + e.Message);
            return false;
        }
    }
}
