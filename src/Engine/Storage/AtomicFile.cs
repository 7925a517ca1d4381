using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Storage;

/// <summary>Whole-file writes that never leave a torn file behind.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes to "path.tmp", flushes it through to the disk and renames it over <paramref name="path"/>.
    /// Answers false (and logs) on failure; the old file is then untouched.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes)
    {
        string tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Writing {path} failed: {ex.Message}");
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    public static bool TryWriteText(string path, string text) => TryWrite(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Moves a damaged file to "path.corrupt-yyyyMMddHHmmss" for diagnosis; answers the new path or null.</summary>
    public static string? MoveAside(string path)
    {
        try
        {
            string target = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
            File.Move(path, target, overwrite: true);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move {path} aside: {ex.Message}");
            return null;
        }
    }
}
