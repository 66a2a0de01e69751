using Quillmoor.Engine.Diagnostics;

namespace Quillmoor.Engine.Content;

/// <summary>A place assets are read from: the content folder, later asset bundles.</summary>
public interface IContentSource
{
    /// <summary>A short name for logs.</summary>
    string Description { get; }

    /// <summary>The bytes of the entry at a relative path ("Levels/Level007.json"), or null when it has none.</summary>
    byte[]? TryRead(string relativePath);

    /// <summary>The size in bytes of the entry at a relative path, or null when it has none; reads no more than it must.</summary>
    long? TryGetLength(string relativePath) => TryRead(relativePath)?.LongLength;
}

/// <summary>Reads assets from a folder on disk; paths that would leave the folder are refused.</summary>
public sealed class FolderContentSource : IContentSource
{
    private readonly string root;

    public FolderContentSource(string root)
    {
        this.root = Path.GetFullPath(root);
    }

    public string Root => root;

    public string Description => root;

    public byte[]? TryRead(string relativePath)
    {
        var full = Resolve(relativePath);
        if (full is null || !File.Exists(full))
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(full);
        }
        catch (IOException e)
        {
            Log.Error("cannot read content file '" + relativePath + "': " + e.Message);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error("cannot read content file '" + relativePath + "': " + e.Message);
            return null;
        }
    }

    public long? TryGetLength(string relativePath)
    {
        var full = Resolve(relativePath);
        if (full is null)
        {
            return null;
        }

        try
        {
            var info = new FileInfo(full);
            return info.Exists ? info.Length : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The full path of a relative path inside the folder; null when it would point outside.</summary>
    public string? Resolve(string relativePath)
    {
        if (!ContentAssets.IsSafeRelativePath(relativePath))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>
/// Configuration assets by name: "HeroShop" is the file HeroShop.json, "Levels/Level007" is
/// Levels/Level007.json, searched in the registered sources (last added first). An asset is parsed once and
/// kept; a missing asset gives null; one that is not valid JSON gives null and an error naming its file.
/// </summary>
public static class ContentAssets
{
    private static readonly Lock cacheLock = new();
    private static readonly Dictionary<string, object?> cache = new(StringComparer.Ordinal);
    private static readonly List<IContentSource> sources = [];
    private static FolderContentSource? folder;

    static ContentAssets()
    {
        EngineReset.Register(ClearCache);
    }

    /// <summary>The content folder in use (null until one is set or found).</summary>
    public static string? FolderPath => Folder?.Root;

    private static FolderContentSource? Folder
    {
        get
        {
            if (folder is null)
            {
                var found = FindDefaultFolder();
                if (found is not null)
                {
                    UseFolder(found);
                }
            }

            return folder;
        }
    }

    /// <summary>Uses a folder as the built-in content (replacing the previous folder).</summary>
    public static void UseFolder(string path)
    {
        lock (cacheLock)
        {
            if (folder is not null)
            {
                sources.Remove(folder);
            }

            folder = new FolderContentSource(path);
            sources.Insert(0, folder);
            cache.Clear();
        }
    }

    /// <summary>Adds a source searched before the others (an asset bundle).</summary>
    public static void AddSource(IContentSource source)
    {
        _ = Folder;
        lock (cacheLock)
        {
            sources.Add(source);
            cache.Clear();
        }
    }

    public static void RemoveSource(IContentSource source)
    {
        lock (cacheLock)
        {
            sources.Remove(source);
            cache.Clear();
        }
    }

    /// <summary>The asset of that name parsed as T, kept after the first load; null when missing, malformed or of another type.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var key = typeof(T).FullName + "|" + name;
        lock (cacheLock)
        {
            if (cache.TryGetValue(key, out var cached))
            {
                return cached as T;
            }
        }

        T? value = null;
        var file = name + ".json";
        var text = ReadText(file);
        if (text is not null)
        {
            if (!Json.TryFromJson<T>(text, out value, out var error))
            {
                Log.Error("content asset '" + name + "' (file " + file + ") is not a valid " + typeof(T).Name + ": " + error);
                value = null;
            }
        }

        lock (cacheLock)
        {
            cache[key] = value;
        }

        return value;
    }

    /// <summary>Whether an asset of that name exists in any source.</summary>
    public static bool Exists(string name) => ReadBytes(name + ".json") is not null;

    /// <summary>Forgets a kept asset so that the next load reads it again.</summary>
    public static void Unload(string name)
    {
        lock (cacheLock)
        {
            foreach (var key in cache.Keys.Where(k => k.EndsWith("|" + name, StringComparison.Ordinal)).ToList())
            {
                cache.Remove(key);
            }
        }
    }

    public static string? ReadText(string relativePath)
    {
        var bytes = ReadBytes(relativePath);
        return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    }

    /// <summary>The sources as they are now, oldest first (the folder found first, when none was chosen).</summary>
    private static IContentSource[] Sources()
    {
        _ = Folder;
        lock (cacheLock)
        {
            return [.. sources];
        }
    }

    /// <summary>The bytes of a content entry (fonts, sounds, pictures), newest source first; null when none has it.</summary>
    public static byte[]? ReadBytes(string relativePath)
    {
        if (!IsSafeRelativePath(relativePath))
        {
            Log.Error("refused content path '" + relativePath + "'");
            return null;
        }

        var snapshot = Sources();

        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            var bytes = snapshot[i].TryRead(relativePath);
            if (bytes is not null)
            {
                return bytes;
            }
        }

        return null;
    }

    /// <summary>
    /// The size in bytes of a content entry in the source it would be read from (newest first), without reading a
    /// file of the folder; null when none has it. Lets a reader refuse an entry too large for it before reading it.
    /// </summary>
    public static long? Length(string relativePath)
    {
        if (!IsSafeRelativePath(relativePath))
        {
            return null;
        }

        var snapshot = Sources();

        for (var i = snapshot.Length - 1; i >= 0; i--)
        {
            if (snapshot[i].TryGetLength(relativePath) is { } length)
            {
                return length;
            }
        }

        return null;
    }

    /// <summary>A path on disk for a content file in the folder (for libraries that open files themselves).</summary>
    public static string? ResolveFile(string relativePath)
    {
        var full = Folder?.Resolve(relativePath);
        return full is not null && File.Exists(full) ? full : null;
    }

    /// <summary>Relative, forward or back slashes, no "..", no rooted paths, no control characters.</summary>
    public static bool IsSafeRelativePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains(':'))
        {
            return false;
        }

        foreach (var ch in path)
        {
            if (char.IsControl(ch))
            {
                return false;
            }
        }

        foreach (var part in path.Split('/', '\\'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        return true;
    }

    private static string? FindDefaultFolder()
    {
        // Next to the program (copied by the build), in a macOS bundle's Resources (the program sits in
        // Contents/MacOS), else the repository's content folder above it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var beside = Path.Combine(dir.FullName, "content");
        if (Directory.Exists(beside))
        {
            return beside;
        }

        if (dir.Name == "MacOS" && dir.Parent is { Name: "Contents" } contents)
        {
            var resources = Path.Combine(contents.FullName, "Resources", "content");
            if (Directory.Exists(resources))
            {
                return resources;
            }
        }

        for (var d = dir; d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(d.FullName, "QuillmoorTaxi.slnx")))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Forgets every kept asset, every added source and a folder chosen by code: the default folder is found again.</summary>
    private static void ClearCache()
    {
        lock (cacheLock)
        {
            cache.Clear();
            sources.Clear();
            folder = null;
        }
    }
}
