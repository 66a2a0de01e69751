using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Quillmoor.Engine.Diagnostics;
using Quillmoor.Engine.Imaging;
using Quillmoor.Engine.Rendering;
using Quillmoor.Engine.Web;

namespace Quillmoor.Engine.Content;

/// <summary>One asset of a bundle as its manifest lists it.</summary>
public sealed class AssetBundleEntry
{
    /// <summary>The asset's name ("QuillmoorCommunity", "icon_harbor").</summary>
    public string name = string.Empty;

    /// <summary>"json" (a configuration record), "texture" (PNG or JPEG bytes) or "bytes".</summary>
    public string type = "bytes";

    /// <summary>The archive entry holding the asset's bytes.</summary>
    public string file = string.Empty;
}

/// <summary>The manifest at the root of a bundle archive ("manifest.json").</summary>
public sealed class AssetBundleManifestRecord
{
    public string name = string.Empty;

    /// <summary>The version hash: 32 hexadecimal digits (<see cref="AssetBundle.ComputeHash"/> of the assets).</summary>
    public string hash = string.Empty;

    public List<AssetBundleEntry>? assets;
}

/// <summary>
/// A package of assets that can be shipped or downloaded: a zip archive with a manifest naming each asset, its
/// type and its entry, and a 128-bit version hash over the assets. A bundle is read into memory whole; its
/// entries are never written anywhere as files, and an entry whose name is not a plain relative path refuses
/// the bundle. Loaded bundles are kept by name until unloaded; a second bundle of a loaded name is refused
/// unless it is registered to replace it (a newer download of the same bundle). A loaded bundle is also a
/// content source, so configuration assets can be read from it by name.
/// Its pictures are checked by their header before decoding (<see cref="PictureDecoder"/>) and together may
/// take at most <see cref="PictureBudgetBytes"/> once decoded; <see cref="LoadPicture"/> decodes on a worker
/// thread and makes the texture on the main thread.
/// </summary>
public sealed class AssetBundle : IContentSource
{
    public const string MANIFEST_ENTRY = "manifest.json";

    /// <summary>The version hash of "no particular version".</summary>
    public const string ZERO_HASH = "00000000000000000000000000000000";

    /// <summary>The largest bundle read, packed or unpacked (a limit against archives that unpack to a flood).</summary>
    public static long MaxBundleBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>The default of <see cref="PictureBudgetBytes"/>: 64 MB, four of the largest pictures or hundreds of icons.</summary>
    public const long DEFAULT_PICTURE_BUDGET_BYTES = 64L * 1024 * 1024;

    /// <summary>The most a bundle's pictures may take decoded (four bytes a pixel), counting those alive and on their way.</summary>
    public static long PictureBudgetBytes { get; set; } = DEFAULT_PICTURE_BUDGET_BYTES;

    private static readonly Lock registryLock = new();
    private static readonly Dictionary<string, AssetBundle> loaded = new(StringComparer.Ordinal);

    private readonly Dictionary<string, (AssetBundleEntry Entry, byte[] Bytes)> assets;
    private readonly List<Texture> madeTextures = [];
    private long picturesOnTheirWay;
    private bool unloaded;

    static AssetBundle()
    {
        EngineReset.Register(static () =>
        {
            lock (registryLock)
            {
                loaded.Clear();
            }

            DefaultMaxBytes();
        });
    }

    private AssetBundle(string name, string hash, Dictionary<string, (AssetBundleEntry, byte[])> assets)
    {
        Name = name;
        Hash = hash;
        this.assets = assets;
    }

    private static void DefaultMaxBytes()
    {
        MaxBundleBytes = 32L * 1024 * 1024;
        PictureBudgetBytes = DEFAULT_PICTURE_BUDGET_BYTES;
    }

    public string Name { get; }

    /// <summary>The version hash as 32 lower-case hexadecimal digits.</summary>
    public string Hash { get; }

    public bool IsLoaded => !unloaded;

    public string Description => "bundle '" + Name + "'";

    public IEnumerable<string> AssetNames => assets.Keys;

    /// <summary>The bundles loaded now.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded
    {
        get
        {
            lock (registryLock)
            {
                return [.. loaded.Values];
            }
        }
    }

    public static AssetBundle? FindLoaded(string name)
    {
        lock (registryLock)
        {
            return loaded.TryGetValue(name, out var b) ? b : null;
        }
    }

    /// <summary>Whether text is a version hash: exactly 32 hexadecimal digits.</summary>
    public static bool IsHash(string? text) => text is { Length: 32 } && text.All(char.IsAsciiHexDigit);

    public static bool IsZeroHash(string? text) => text is null || text.All(c => c == '0');

    /// <summary>
    /// The version hash of a set of assets: the first 128 bits of SHA-256 over each asset in name order (its
    /// name, type and bytes, each length-prefixed), as 32 lower-case hexadecimal digits.
    /// </summary>
    public static string ComputeHash(IEnumerable<(string Name, string Type, byte[] Bytes)> items)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (name, type, bytes) in items.OrderBy(i => i.Name, StringComparer.Ordinal))
        {
            AppendField(sha, Encoding.UTF8.GetBytes(name));
            AppendField(sha, Encoding.UTF8.GetBytes(type));
            AppendField(sha, bytes);
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset().AsSpan(0, 16));
    }

    private static void AppendField(IncrementalHash sha, byte[] bytes)
    {
        sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
        sha.AppendData(bytes);
    }

    /// <summary>Reads and registers a bundle file; null with the reason logged when it cannot be used.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Log.Error("the bundle file '" + path + "' does not exist");
                return null;
            }

            if (info.Length > MaxBundleBytes)
            {
                Log.Error("the bundle file '" + path + "' is refused: " + info.Length + " bytes is over the limit of " + MaxBundleBytes);
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("the bundle file '" + path + "' cannot be read: " + e.Message);
            return null;
        }

        var bundle = LoadFromMemory(bytes, out var error);
        if (bundle is null)
        {
            Log.Error("the bundle file '" + path + "' is refused: " + error);
        }

        return bundle;
    }

    /// <summary>Reads and registers a bundle from its archive bytes; null with the reason when it cannot be used.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, out string error)
    {
        var bundle = Read(bytes, out error);
        return bundle is null || !Register(bundle, replaceLoaded: false, out error) ? null : bundle;
    }

    /// <summary>
    /// Reads and checks a bundle without registering it: the unpacking and the hash check, which take time for a
    /// large bundle, can so run on a worker thread, and <see cref="Register"/> on the main thread.
    /// </summary>
    public static AssetBundle? Parse(byte[] bytes, out string error) => Read(bytes, out error);

    /// <summary>
    /// Makes a read bundle a loaded one. Another loaded bundle of its name is refused, or, with
    /// <paramref name="replaceLoaded"/>, unloaded (the pictures made from it stay with whoever holds them) and
    /// replaced. False with the reason when refused.
    /// </summary>
    public static bool Register(AssetBundle bundle, bool replaceLoaded, out string error)
    {
        error = string.Empty;
        AssetBundle? replaced = null;
        lock (registryLock)
        {
            if (bundle.unloaded)
            {
                error = "it was unloaded";
                return false;
            }

            if (loaded.TryGetValue(bundle.Name, out var other) && !ReferenceEquals(other, bundle))
            {
                if (!replaceLoaded)
                {
                    error = "another bundle named '" + bundle.Name + "' is already loaded";
                    return false;
                }

                replaced = other;
                loaded.Remove(bundle.Name);
            }

            loaded[bundle.Name] = bundle;
        }

        if (replaced is not null)
        {
            replaced.Unload(false);
            Log.Info("the bundle '" + bundle.Name + "' " + replaced.Hash + " is replaced by " + bundle.Hash);
        }

        return true;
    }

    /// <summary>Checks a bundle's archive without registering it: its name and hash, or null with the reason.</summary>
    public static (string Name, string Hash)? Inspect(byte[] bytes, out string error)
    {
        var bundle = Read(bytes, out error);
        return bundle is null ? null : (bundle.Name, bundle.Hash);
    }

    private static AssetBundle? Read(byte[] bytes, out string error)
    {
        error = string.Empty;
        if (bytes is null || bytes.Length == 0)
        {
            error = "it is empty";
            return null;
        }

        if (bytes.Length > MaxBundleBytes)
        {
            error = bytes.Length + " bytes is over the limit of " + MaxBundleBytes;
            return null;
        }

        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                var entryName = entry.FullName;
                if (entryName.EndsWith('/') && entry.Length == 0)
                {
                    continue; // a folder
                }

                if (!ContentAssets.IsSafeRelativePath(entryName))
                {
                    error = "its entry '" + entryName + "' is not a plain relative path";
                    return null;
                }

                total += entry.Length;
                if (entry.Length < 0 || total > MaxBundleBytes)
                {
                    error = "it unpacks to more than the limit of " + MaxBundleBytes + " bytes";
                    return null;
                }

                entries[entryName.Replace('\\', '/')] = entry;
            }

            if (!entries.TryGetValue(MANIFEST_ENTRY, out var manifestEntry))
            {
                error = "it has no " + MANIFEST_ENTRY;
                return null;
            }

            var manifestText = Encoding.UTF8.GetString(ReadEntry(manifestEntry)).TrimStart('\uFEFF');
            if (!Json.TryFromJson<AssetBundleManifestRecord>(manifestText, out var manifest, out var jsonError))
            {
                error = "its manifest is not valid: " + jsonError;
                return null;
            }

            if (string.IsNullOrWhiteSpace(manifest.name) || !ContentAssets.IsSafeRelativePath(manifest.name) || manifest.name.Contains('/') || manifest.name.Contains('\\'))
            {
                error = "its manifest names no usable bundle name";
                return null;
            }

            if (!IsHash(manifest.hash))
            {
                error = "its manifest's hash '" + manifest.hash + "' is not 32 hexadecimal digits";
                return null;
            }

            var assets = new Dictionary<string, (AssetBundleEntry, byte[])>(StringComparer.Ordinal);
            foreach (var asset in manifest.assets ?? [])
            {
                if (asset is null || string.IsNullOrWhiteSpace(asset.name) || asset.type is null || asset.file is null)
                {
                    error = "its manifest lists an asset without a name, type or entry";
                    return null;
                }

                if (!entries.TryGetValue(asset.file.Replace('\\', '/'), out var e))
                {
                    error = "its asset '" + asset.name + "' names the entry '" + asset.file + "', which it does not hold";
                    return null;
                }

                if (!assets.TryAdd(asset.name, (asset, ReadEntry(e))))
                {
                    error = "its manifest lists the asset '" + asset.name + "' twice";
                    return null;
                }
            }

            var computed = ComputeHash(assets.Values.Select(a => (a.Item1.name, a.Item1.type, a.Item2)));
            if (!string.Equals(computed, manifest.hash, StringComparison.OrdinalIgnoreCase))
            {
                error = "its content does not match its hash (" + manifest.hash + " recorded, " + computed + " found)";
                return null;
            }

            return new AssetBundle(manifest.name, computed, assets);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ArgumentException)
        {
            error = "it is not a readable archive: " + e.Message;
            return null;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        using var stream = entry.Open();
        using var copy = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
        var buffer = new byte[81920];
        long read = 0;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            read += n;
            if (read > entry.Length || read > MaxBundleBytes)
            {
                throw new InvalidDataException("the entry '" + entry.FullName + "' unpacks to more than it says");
            }

            copy.Write(buffer, 0, n);
        }

        return copy.ToArray();
    }

    public bool Contains(string assetName) => !unloaded && assets.ContainsKey(assetName);

    /// <summary>The asset's type as the manifest gives it, or null.</summary>
    public string? TypeOf(string assetName) => !unloaded && assets.TryGetValue(assetName, out var a) ? a.Entry.type : null;

    /// <summary>The asset's bytes, or null.</summary>
    public byte[]? ReadAsset(string assetName) => !unloaded && assets.TryGetValue(assetName, out var a) ? a.Bytes : null;

    /// <summary>
    /// The asset as a T: a record of type "json" parsed as T, a "texture" decoded into a <see cref="Texture"/>
    /// (needs the window's graphics context; freed with the bundle when it unloads its objects). Null when the
    /// asset is missing, of another kind or damaged (with a warning).
    /// </summary>
    public T? LoadAsset<T>(string assetName) where T : class
    {
        if (unloaded || !assets.TryGetValue(assetName, out var a))
        {
            return null;
        }

        if (typeof(T) == typeof(Texture) || typeof(T).IsSubclassOf(typeof(Texture)))
        {
            if (a.Entry.type != "texture" || ReservePicture(assetName, a.Bytes) is not { } reserved)
            {
                return null;
            }

            var picture = PictureDecoder.Decode(a.Bytes, out var decodeError);
            return MakeTexture(assetName, picture, decodeError, reserved) as T;
        }

        if (a.Entry.type != "json")
        {
            return null;
        }

        if (!Json.TryFromJson<T>(Encoding.UTF8.GetString(a.Bytes).TrimStart('\uFEFF'), out var value, out var error))
        {
            Log.Warning("the asset '" + assetName + "' of " + Description + " is not a valid " + typeof(T).Name + ": " + error);
            return null;
        }

        return value;
    }

    /// <summary>
    /// Loads a picture asset: its header and the bundle's picture budget are checked here, the pixels are decoded
    /// on a worker thread and the texture is made on the main thread, where <paramref name="done"/> is called
    /// with it (or null and the reason). Call on the main thread.
    /// </summary>
    public void LoadPicture(string assetName, Action<Texture?, string?> done)
    {
        if (unloaded || !assets.TryGetValue(assetName, out var a) || a.Entry.type != "texture")
        {
            done(null, "the " + Description + " has no picture '" + assetName + "'");
            return;
        }

        if (ReservePicture(assetName, a.Bytes) is not { } reserved)
        {
            done(null, "the picture '" + assetName + "' of " + Description + " is refused");
            return;
        }

        MainThreadQueue.EnsurePump();
        var bytes = a.Bytes;
        _ = Task.Run(() =>
        {
            DecodedPicture? picture = null;
            string error;
            try
            {
                picture = PictureDecoder.Decode(bytes, out error);
            }
            catch (Exception e)
            {
                error = e.Message;
            }

            MainThreadQueue.Post(() =>
            {
                var texture = MakeTexture(assetName, picture, error, reserved);
                done(texture, texture is null ? "the picture '" + assetName + "' of " + Description + " cannot be used" : null);
            });
        });
    }

    /// <summary>What the bundle's pictures take decoded now: those still alive and those on their way.</summary>
    public long PictureBytesInUse
    {
        get
        {
            madeTextures.RemoveAll(t => !t.IsLoaded);
            return picturesOnTheirWay + madeTextures.Sum(t => t.PixelCount * 4);
        }
    }

    /// <summary>Checks a picture's header and the budget, and books its decoded size; null (with a warning) when refused.</summary>
    private long? ReservePicture(string assetName, byte[] bytes)
    {
        if (PictureDecoder.Check(bytes, out var error) is not { } size)
        {
            Log.Warning("the picture '" + assetName + "' of " + Description + " is refused: " + error);
            return null;
        }

        var inUse = PictureBytesInUse;
        if (inUse + size.DecodedBytes > PictureBudgetBytes)
        {
            Log.Warning("the picture '" + assetName + "' (" + size + ") of " + Description + " is refused: with it the bundle's pictures would take " + Megabytes(inUse + size.DecodedBytes) + ", over the budget of " + Megabytes(PictureBudgetBytes));
            return null;
        }

        picturesOnTheirWay += size.DecodedBytes;
        return size.DecodedBytes;
    }

    private static string Megabytes(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + " MB";

    /// <summary>Makes the texture of a decoded picture (main thread) and returns the booked size to the budget.</summary>
    private Texture? MakeTexture(string assetName, DecodedPicture? picture, string error, long reserved)
    {
        picturesOnTheirWay -= reserved;
        if (picture is null)
        {
            Log.Warning("the picture '" + assetName + "' of " + Description + " is refused: " + error);
            return null;
        }

        // A bundle replaced meanwhile still gives the picture: it was asked for and it is sound.
        var texture = Texture.FromPixels(picture.Width, picture.Height, picture.Rgba);
        if (texture is not null && !unloaded)
        {
            madeTextures.Add(texture);
        }

        return texture;
    }

    /// <summary>
    /// Takes the bundle out of the loaded set; with <paramref name="unloadAllLoadedObjects"/> the pictures made
    /// from it are freed too.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloaded)
        {
            return;
        }

        unloaded = true;
        lock (registryLock)
        {
            if (loaded.TryGetValue(Name, out var b) && ReferenceEquals(b, this))
            {
                loaded.Remove(Name);
            }
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var texture in madeTextures)
            {
                texture.Release();
            }
        }

        madeTextures.Clear();
    }

    /// <summary>Content lookups by file: "QuillmoorCommunity.json" finds the json asset "QuillmoorCommunity".</summary>
    public byte[]? TryRead(string relativePath)
    {
        if (unloaded)
        {
            return null;
        }

        foreach (var (entry, bytes) in assets.Values)
        {
            if (string.Equals(entry.file, relativePath.Replace('\\', '/'), StringComparison.Ordinal))
            {
                return bytes;
            }
        }

        return null;
    }

    /// <summary>Writes a bundle archive from assets (the bundle tool and tests): the manifest first, then each asset.</summary>
    public static byte[] Pack(string name, IEnumerable<(string Name, string Type, string File, byte[] Bytes)> items)
    {
        var list = items.ToList();
        var manifest = new AssetBundleManifestRecord
        {
            name = name,
            hash = ComputeHash(list.Select(i => (i.Name, i.Type, i.Bytes))),
            assets = [.. list.Select(i => new AssetBundleEntry { name = i.Name, type = i.Type, file = i.File })],
        };
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            Write(zip, MANIFEST_ENTRY, Encoding.UTF8.GetBytes(Json.ToJson(manifest, pretty: true)));
            foreach (var item in list)
            {
                Write(zip, item.File, item.Bytes);
            }
        }

        return output.ToArray();
    }

    private static void Write(ZipArchive zip, string entryName, byte[] bytes)
    {
        var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
        entry.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero); // the same bytes for the same content
        using var stream = entry.Open();
        stream.Write(bytes);
    }
}

/// <summary>
/// The record of a manifest bundle: the version hash of each bundle of a content root (the asset
/// "AssetBundleManifest" of the manifest bundle).
/// </summary>
public sealed class AssetBundleManifest
{
    public const string ASSET_NAME = "AssetBundleManifest";

    public List<AssetBundleManifestBundle>? bundles;

    /// <summary>The hash recorded for a bundle, or null when it is not listed or its hash is not a hash.</summary>
    public string? GetAssetBundleHash(string bundleName)
    {
        var hash = bundles?.FirstOrDefault(b => b is not null && b.name == bundleName)?.hash;
        return AssetBundle.IsHash(hash) ? hash!.ToLowerInvariant() : null;
    }
}

public sealed class AssetBundleManifestBundle
{
    public string name = string.Empty;
    public string hash = string.Empty;
}
