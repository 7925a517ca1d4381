using Quillane.Engine.Diagnostics;

namespace Quillane.Engine.Storage;

/// <summary>Whole-file writes that never leave a torn file behind.</summary>
public static class AtomicFile
{
    /// <summary>Read and write for the owner alone.</summary>
    public const UnixFileMode OwnerOnlyMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Writes to "path.tmp", flushes it through to the disk and renames it over <paramref name="path"/>.
    /// With <paramref name="ownerOnly"/> the file is readable and writable by its owner alone (on Unix; elsewhere the
    /// per-user folder's rights apply). Answers false (and logs) on failure; the old file is then untouched.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        string tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            bool unix = !OperatingSystem.IsWindows();
            if (ownerOnly && unix) options.UnixCreateMode = OwnerOnlyMode;
            using (var fs = new FileStream(tmp, options))
            {
                // A temporary file left by an earlier crash keeps its old mode; the rename must not carry that over.
                if (ownerOnly && unix) File.SetUnixFileMode(fs.SafeFileHandle, OwnerOnlyMode);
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

    /// <summary>Writes <paramref name="text"/> as UTF-8 atomically; false (and a log line) when it could not.</summary>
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
