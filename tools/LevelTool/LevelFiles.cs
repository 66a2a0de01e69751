using Quillmoor.Engine.Content;

namespace Quillmoor.LevelTool;

/// <summary>A fault in the command line or in the content that ends the command with one line and exit code 2.</summary>
internal sealed class ToolError(string message) : Exception(message);

/// <summary>How the tool reads content assets and writes the files it makes.</summary>
internal static class LevelFiles
{
    /// <summary>
    /// Puts the bytes in the file's place without ever leaving a half-written file: they go to a temporary file in
    /// the same folder, are flushed to disk, and only then replace the old file. When anything fails the old file
    /// stays as it was, the temporary file is removed and the error names the file and the reason.
    /// </summary>
    public static void Replace(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var temp = full + ".tmp";
        var created = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                created = true;
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (created)
            {
                TryDelete(temp);
            }

            throw new ToolError("cannot write '" + path + "': " + e.Message);
        }
    }

    /// <summary>
    /// A content asset parsed as T; null when there is no such asset. An unusable name or a file that does not
    /// parse as T is an error naming the asset and the reason. The content cache is bypassed, so a file the tool
    /// has just written is read as it is now.
    /// </summary>
    public static T? Read<T>(string name, string kind) where T : class
    {
        if (!ContentAssets.IsSafeRelativePath(name))
        {
            throw new ToolError("'" + name + "' is not a name of a content asset");
        }

        var text = ContentAssets.ReadText(name + ".json");
        if (text is null)
        {
            return null;
        }

        return Json.TryFromJson<T>(text, out var value, out var error)
            ? value
            : throw new ToolError(name + ".json is not a valid " + kind + ": " + error);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write has already failed; a stray temporary file is harmless and is replaced by the next write.
        }
    }
}
