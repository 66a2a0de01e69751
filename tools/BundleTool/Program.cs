/*
 * Packs the top-level files of a folder into a bundle and keeps a manifest bundle beside it that
 * lists the name and hash of the bundles packed there. Main hands the console streams to Run and
 * turns expected failures into exit code 1; Run picks the command and answers 2 for a bad command
 * line. Pack writes the bundle, takes its hash by inspecting the bytes just made, and only then
 * rewrites the manifest with the entries of the other bundles carried over. The output folder is
 * what one run hands on to the next.
 */
using System.IO.Compression;
using System.Text;
using Quillmoor.Engine.Content;

namespace Quillmoor.BundleTool;

/// <summary>
/// Packs a folder into a bundle and records its version in the folder's manifest bundle, so that a newer bundle
/// can be served from any static web server; draws simple icons for a bundle's games.
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: BundleTool <command>
          pack SRC OUT [--name NAME] [--manifest NAME]
                     pack the files of SRC into the bundle OUT/NAME (NAME: SRC's folder name): *.json become
                     records, *.png and *.jpg pictures; record its hash in the manifest bundle OUT/Desktop
                     (or --manifest NAME) and print the hash
          hash FILE  print the name and version hash of a bundle file, or why it is refused
          icons SRC [--redraw]
                     draw a 152-pixel icon for every game of SRC/QuillmoorCommunity.json that has none yet
                     (with --redraw: for every game, replacing the pictures there)
        """;

    /// <summary>
    /// Only file, access and argument errors become a one-line message and exit code 1; an
    /// exception of another type still ends the process with its stack trace.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            return Run(args, Console.Out, Console.Error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Gives 0 for success, 1 for a refused bundle and 2 for a bad command line. Exceptions from
    /// reading or packing pass through to the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h")
        {
            output.Write(Usage);
            return args.Length == 0 ? 2 : 0;
        }

        switch (args[0])
        {
            // The length guard sends a call without SRC or OUT to the default case, which prints
            // the usage and gives 2.
            case "pack" when args.Length >= 3:
                {
                    string? name = null;
                    var manifest = "Desktop";
                    // Options start after the command, SRC and OUT. An option in last place has no
                    // value and lands in the error branch: "pack a b --name" stops at i = 3. A
                    // repeated option takes its last value.
                    for (var i = 3; i < args.Length; i++)
                    {
                        if (args[i] == "--name" && i + 1 < args.Length)
                        {
                            name = args[++i];
                        }
                        else if (args[i] == "--manifest" && i + 1 < args.Length)
                        {
                            manifest = args[++i];
                        }
                        else
                        {
                            error.WriteLine("unknown option '" + args[i] + "'");
                            error.Write(Usage);
                            return 2;
                        }
                    }

                    // Pack logs to the same writer, so the hash is the last line of the output,
                    // where a script can pick it up.
                    var hash = Pack(args[1], args[2], name, manifest, output);
                    output.WriteLine(hash);
                    return 0;
                }

            case "hash" when args.Length == 2:
                {
                    var inspected = AssetBundle.Inspect(File.ReadAllBytes(args[1]), out var why);
                    if (inspected is null)
                    {
                        error.WriteLine("refused: " + why);
                        return 1;
                    }

                    output.WriteLine(inspected.Value.Name + " " + inspected.Value.Hash);
                    return 0;
                }

            case "icons" when args.Length == 2 || (args.Length == 3 && args[2] == "--redraw"):
                Icons.DrawMissing(args[1], output, redraw: args.Length == 3);
                return 0;
            default:
                error.Write(Usage);
                return 2;
        }
    }

    /// <summary>Packs SRC into OUT/NAME, records the hash in OUT/MANIFEST and returns the hash.</summary>
    public static string Pack(string source, string outFolder, string? name, string manifestName, TextWriter log)
    {
        var src = new DirectoryInfo(source);
        if (!src.Exists)
        {
            throw new ArgumentException("no folder '" + source + "'");
        }

        name ??= src.Name;
        var items = new List<(string Name, string Type, string File, byte[] Bytes)>();
        // Subfolders are not entered. Ordinal order by name keeps the order of the items
        // independent of how the file system lists them.
        foreach (var file in src.EnumerateFiles().OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            // Lower case makes "CAR.PNG" count as a texture too.
            var ext = file.Extension.ToLowerInvariant();
            var type = ext switch
            {
                ".json" => "json",
                ".png" or ".jpg" or ".jpeg" => "texture",
                _ => null,
            };
            if (type is null)
            {
                log.WriteLine("skipped " + file.Name);
                continue;
            }

            // "car.png" becomes the asset "car" of type "texture", with the full file name kept
            // beside it.
            items.Add((Path.GetFileNameWithoutExtension(file.Name), type, file.Name, File.ReadAllBytes(file.FullName)));
        }

        Directory.CreateDirectory(outFolder);
        var bytes = AssetBundle.Pack(name, items);
        File.WriteAllBytes(Path.Combine(outFolder, name), bytes);
        // A refused bundle ends the command here, before the manifest is touched, so the manifest
        // gets no entry for it.
        var hash = AssetBundle.Inspect(bytes, out var why)?.Hash ?? throw new ArgumentException("the packed bundle is refused: " + why);

        // The manifest bundle: the hash of every bundle of the folder.
        var manifestPath = Path.Combine(outFolder, manifestName);
        var record = new AssetBundleManifest { bundles = [] };
        if (File.Exists(manifestPath))
        {
            var old = ReadManifest(File.ReadAllBytes(manifestPath));
            // The old entry of this bundle is dropped, so packing again replaces its hash instead
            // of adding a second entry. An unreadable manifest gives null, and the list starts
            // empty.
            record.bundles.AddRange(old?.bundles?.Where(b => b is not null && b.name != name) ?? []);
        }

        record.bundles.Add(new AssetBundleManifestBundle { name = name, hash = hash });
        // Sorted by name, so the manifest does not depend on the order in which bundles were
        // packed.
        record.bundles.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        var manifestJson = Encoding.UTF8.GetBytes(Json.ToJson(record, pretty: true));
        // The manifest is itself a bundle with a single JSON asset. ReadManifest looks for the
        // same entry name, so the two must change together.
        File.WriteAllBytes(manifestPath, AssetBundle.Pack(manifestName, [(AssetBundleManifest.ASSET_NAME, "json", AssetBundleManifest.ASSET_NAME + ".json", manifestJson)]));
        log.WriteLine("packed " + items.Count + " assets into " + Path.Combine(outFolder, name) + "; " + manifestPath + " records it");
        return hash;
    }

    /// <summary>
    /// Opens the bundle as a plain zip. Gives null when the bytes are no zip, the entry is missing
    /// or its JSON does not parse.
    /// </summary>
    private static AssetBundleManifest? ReadManifest(byte[] bytes)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
            var entry = zip.GetEntry(AssetBundleManifest.ASSET_NAME + ".json");
            if (entry is null)
            {
                return null;
            }

            using var reader = new StreamReader(entry.Open());
            return Json.TryFromJson<AssetBundleManifest>(reader.ReadToEnd(), out var m, out _) ? m : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
