using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Quillane.Game.Tests;

/// <summary>The database of a server the tests ran, opened read-only so that a check cannot change the books it reads.</summary>
internal static class ServerDatabase
{
    public static SqliteConnection OpenReadOnly(string path)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        return db;
    }

    /// <summary>The first column of the first row as a number (0 when empty).</summary>
    public static long Scalar(this SqliteConnection db, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }
}
