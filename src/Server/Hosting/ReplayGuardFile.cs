using Quillane.Server.Auth;

namespace Quillane.Server.Hosting;

/// <summary>
/// Carries the replay guard across a restart. A clean stop writes its entries next to the database
/// and the next start reads them back (and deletes the file). Without the file, a previous run may
/// have stopped uncleanly, so every timestamp before the start second is refused: it may have been
/// accepted before. (A request the previous run took with a timestamp ahead of its clock is the one
/// case this cannot know.)
/// </summary>
public static class ReplayGuardFile
{
    public const string FileName = "replay-guard.bin";

    public static void Restore(MemoryReplayGuard guard, string dataDirectory, bool databaseExisted, DateTimeOffset now, ILogger logger)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var loaded = false;
        if (File.Exists(path))
        {
            try
            {
                using (var stream = new BufferedStream(File.OpenRead(path), 1 << 16)) loaded = guard.Load(stream, now);
                if (!loaded) logger.LogWarning("The replay guard file {Path} is not readable; treating the last stop as unclean", path);
            }
            catch (IOException ex)
            {
                logger.LogWarning("The replay guard file {Path} could not be read ({Error}); treating the last stop as unclean", path, ex.Message);
            }
            File.Delete(path);
        }
        if (!loaded && databaseExisted)
        {
            guard.RefuseThrough(now.ToUnixTimeSeconds() - 1);
            logger.LogWarning("The server did not stop cleanly last time: signed requests with timestamps up to now are refused as possible replays");
        }
    }

    public static void Save(MemoryReplayGuard guard, string dataDirectory, DateTimeOffset now, ILogger logger)
    {
        var path = Path.Combine(dataDirectory, FileName);
        var temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                guard.Save(stream, now);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException ex)
        {
            logger.LogError("Could not save the replay guard to {Path} ({Error}); the next start refuses recent timestamps instead", path, ex.Message);
        }
    }
}
