/*
 * Backs up or restores the SQLite database from the command line and returns an exit code: 0 when
 * done, 1 after a reported failure. Run registers the server's services only to find the data
 * directory from its settings; no web application is built or started.
 */
using Quillane.Server.Storage.Sqlite;

namespace Quillane.Server.Hosting;

/// <summary>The server's maintenance commands, run instead of the server; they read the same settings.</summary>
public static class ServerCommands
{
    public static int Run(string command, string file, string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        // The Embedded role skips the checks for built-in secrets and a missing public address,
        // which would otherwise fail when the settings are read.
        builder.AddQuillaneServer(ServerRole.Embedded);
        using var services = builder.Services.BuildServiceProvider();
        var dataDirectory = ServerSetup.DataDirectory(services);
        try
        {
            if (command == "backup")
            {
                SqliteGameStore.Backup(dataDirectory, Path.GetFullPath(file));
                Console.WriteLine($"Backed up {Path.Combine(dataDirectory, SqliteGameStore.FileName)} to {Path.GetFullPath(file)}");
            }
            else
            {
                // A null result means there is no previous database to mention.
                var aside = SqliteGameStore.Restore(Path.GetFullPath(file), dataDirectory);
                Console.WriteLine($"Restored {Path.GetFullPath(file)} into {dataDirectory}" + (aside is null ? "" : $"; the previous database is kept as {aside}"));
            }
            return 0;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{command} failed: {ex.Message}");
            return 1;
        }
    }
}
