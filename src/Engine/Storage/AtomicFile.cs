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
        string tmp = TemporaryOf(path);
        try
        {
            try { WriteAndRename(tmp, path, bytes, ownerOnly); }
            catch (DirectoryNotFoundException)
            {
                // Made on first need only: a save during play asks nothing of the directory.
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (string.IsNullOrEmpty(dir)) throw;
                Directory.CreateDirectory(dir);
                WriteAndRename(tmp, path, bytes, ownerOnly);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Writing {path} failed: {ex.Message}");
            try { File.Delete(tmp); } catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    // Straight to the file handle, without a stream and its buffer: a save per merge makes no garbage of ours. The
    // handle object the runtime makes for each opened file counts as the runtime library's allocation.
    private static void WriteAndRename(string tmp, string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        Microsoft.Win32.SafeHandles.SafeFileHandle h;
        LibraryAllocations.Enter();
        try { h = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None); }
        finally { LibraryAllocations.Exit(); }
        using (h)
        {
            // A temporary file left by an earlier crash keeps its old mode; the rename must not carry that over.
            if (ownerOnly && !OperatingSystem.IsWindows()) File.SetUnixFileMode(h, OwnerOnlyMode);
            RandomAccess.Write(h, bytes, 0);
            RandomAccess.FlushToDisk(h);
        }
        File.Move(tmp, path, overwrite: true);
    }

    // "path.tmp" for each path written so far (a handful of files), so that a repeated save builds no name.
    private static readonly Dictionary<string, string> s_temporaries = new(StringComparer.Ordinal);

    private static string TemporaryOf(string path)
    {
        lock (s_temporaries)
        {
            if (s_temporaries.TryGetValue(path, out var tmp)) return tmp;
            tmp = path + ".tmp";
            // A run writes a handful of files; a process that writes many (the tests) starts the table over.
            if (s_temporaries.Count >= 64) s_temporaries.Clear();
            s_temporaries[path] = tmp;
            return tmp;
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
