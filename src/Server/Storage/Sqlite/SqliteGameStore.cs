using Microsoft.Data.Sqlite;

namespace Quillane.Server.Storage.Sqlite;

/// <summary>
/// The default store: one SQLite file in WAL mode. Writers queue on an in-process lock before
/// BEGIN IMMEDIATE, so concurrent money requests wait their turn instead of failing on a busy database.
/// </summary>
public sealed class SqliteGameStore : IGameStore, IDisposable
{
    public const string FileName = "quillane.db";

    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeLock = new(1, 1);

    private SqliteGameStore(string connectionString) => _connectionString = connectionString;

    public string FilePath { get; private init; } = "";

    /// <summary>
    /// Opens (creating if needed) the database in <paramref name="dataDirectory"/> and applies missing
    /// migrations. An unreadable file is moved aside when <paramref name="moveAsideCorrupt"/> is set.
    /// </summary>
    public static SqliteGameStore Open(string dataDirectory, bool moveAsideCorrupt, ILogger logger)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var store = new SqliteGameStore(cs) { FilePath = path };
        try
        {
            store.Migrate(logger);
        }
        catch (SqliteException ex) when (moveAsideCorrupt && IsCorruption(ex))
        {
            SqliteConnection.ClearAllPools();
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            logger.LogCritical("Database file {Path} is unreadable ({Error}); moved it to {Aside} and started a new one", path, ex.Message, aside);
            File.Move(path, aside);
            foreach (var extra in new[] { "-wal", "-shm" })
                if (File.Exists(path + extra)) File.Move(path + extra, aside + extra);
            store.Migrate(logger);
        }
        return store;
    }

    private static bool IsCorruption(SqliteException ex) =>
        ex.SqliteErrorCode is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */;

    private void Migrate(ILogger logger)
    {
        using var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        var integrity = Scalar(c, "PRAGMA quick_check;") as string;
        if (integrity != "ok") throw new SqliteException("integrity check failed: " + integrity, 11);
        var version = Convert.ToInt32(Scalar(c, "PRAGMA user_version;"));
        for (var i = version; i < SqliteSchema.Migrations.Length; i++)
        {
            using var tx = c.BeginTransaction();
            using (var cmd = c.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = SqliteSchema.Migrations[i];
                cmd.ExecuteNonQuery();
                // user_version takes no parameters; the value is our own loop counter
                cmd.CommandText = $"PRAGMA user_version = {i + 1};";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            logger.LogInformation("Applied database migration {Version}", i + 1);
        }
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private SqliteConnection OpenConnection()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    internal static long ToMs(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
    internal static DateTimeOffset FromMs(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    internal static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public Task<SessionRecord?> FindSessionAsync(string tokenHash, CancellationToken ct = default)
    {
        using var c = OpenConnection();
        using var cmd = Command(c, null, "SELECT user_id, signing_key, expires_at FROM sessions WHERE token_hash = $h", ("$h", tokenHash));
        using var r = cmd.ExecuteReader();
        SessionRecord? s = r.Read() ? new SessionRecord(r.GetInt64(0), r.GetString(1), FromMs(r.GetInt64(2))) : null;
        return Task.FromResult(s);
    }

    public Task<UserRecord?> GetUserAsync(long userId, CancellationToken ct = default)
    {
        using var c = OpenConnection();
        return Task.FromResult(ReadUser(c, null, "id = $v", userId));
    }

    internal static UserRecord? ReadUser(SqliteConnection c, SqliteTransaction? tx, string where, object value)
    {
        using var cmd = Command(c, tx, "SELECT id, open_id, device_id, nickname, created_at FROM users WHERE " + where, ("$v", value));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new UserRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), FromMs(r.GetInt64(4))) : null;
    }

    public Task<AccountSnapshot> GetAccountAsync(long userId, AccountKind account, CancellationToken ct = default)
    {
        using var c = OpenConnection();
        using var cmd = Command(c, null, """
            SELECT
              COALESCE((SELECT balance FROM accounts WHERE user_id = $u AND account = $a), 0),
              COALESCE((SELECT SUM(delta) FROM ledger WHERE user_id = $u AND account = $a AND delta > 0), 0),
              COALESCE((SELECT SUM(paid_coins) FROM withdrawals WHERE user_id = $u AND account = $a), 0)
            """, ("$u", userId), ("$a", (int)account));
        using var r = cmd.ExecuteReader();
        r.Read();
        return Task.FromResult(new AccountSnapshot(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
    }

    public Task<IReadOnlyDictionary<int, string>> GetContentsAsync(long userId, CancellationToken ct = default)
    {
        using var c = OpenConnection();
        using var cmd = Command(c, null, "SELECT idx, text FROM contents WHERE user_id = $u", ("$u", userId));
        using var r = cmd.ExecuteReader();
        var map = new Dictionary<int, string>();
        while (r.Read()) map[r.GetInt32(0)] = r.GetString(1);
        return Task.FromResult<IReadOnlyDictionary<int, string>>(map);
    }

    public Task<PassStats> GetPassStatsAsync(long userId, string today, int dailyThreshold, CancellationToken ct = default)
    {
        using var c = OpenConnection();
        return Task.FromResult(ReadPassStats(c, null, userId, today, dailyThreshold));
    }

    internal static PassStats ReadPassStats(SqliteConnection c, SqliteTransaction? tx, long userId, string today, int threshold)
    {
        using var cmd = Command(c, tx, """
            SELECT COALESCE(SUM(count), 0),
                   COALESCE(SUM(CASE WHEN day = $d THEN count ELSE 0 END), 0),
                   COALESCE(SUM(CASE WHEN count >= $t THEN 1 ELSE 0 END), 0)
            FROM passes WHERE user_id = $u
            """, ("$u", userId), ("$d", today), ("$t", threshold));
        using var r = cmd.ExecuteReader();
        r.Read();
        return new PassStats(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2));
    }

    public Task<WithdrawalPage> ListWithdrawalsAsync(long userId, int page, int size, CancellationToken ct = default)
    {
        using var c = OpenConnection();
        int total;
        using (var count = Command(c, null, "SELECT COUNT(*) FROM withdrawals WHERE user_id = $u", ("$u", userId)))
            total = Convert.ToInt32(count.ExecuteScalar());
        using var cmd = Command(c, null, """
            SELECT id, account, paid_coins, withdraw_code, created_at FROM withdrawals
            WHERE user_id = $u ORDER BY id DESC LIMIT $n OFFSET $o
            """, ("$u", userId), ("$n", size), ("$o", (long)(page - 1) * size));
        using var r = cmd.ExecuteReader();
        var list = new List<StoredWithdrawal>();
        while (r.Read())
            list.Add(new StoredWithdrawal(r.GetInt64(0), (AccountKind)r.GetInt32(1), r.GetInt64(2), r.GetString(3), FromMs(r.GetInt64(4))));
        return Task.FromResult(new WithdrawalPage(list, total));
    }

    public Task<IReadOnlyList<RecentWithdrawal>> RecentWithdrawalsAsync(int count, CancellationToken ct = default)
    {
        using var c = OpenConnection();
        using var cmd = Command(c, null, """
            SELECT u.nickname, u.id, w.created_at FROM withdrawals w JOIN users u ON u.id = w.user_id
            ORDER BY w.id DESC LIMIT $n
            """, ("$n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<RecentWithdrawal>();
        while (r.Read()) list.Add(new RecentWithdrawal(r.GetString(0), r.GetInt64(1), FromMs(r.GetInt64(2))));
        return Task.FromResult<IReadOnlyList<RecentWithdrawal>>(list);
    }

    public Task<(string? Adid, string? Type)> GetAttributionAsync(long userId, CancellationToken ct = default)
    {
        using var c = OpenConnection();
        using var cmd = Command(c, null, "SELECT attr_adid, attr_type FROM users WHERE id = $u", ("$u", userId));
        using var r = cmd.ExecuteReader();
        return Task.FromResult(r.Read() ? (r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)) : ((string?)null, (string?)null));
    }

    public Task<long> SumLedgerAsync(long userId, AccountKind account, CancellationToken ct = default)
    {
        using var c = OpenConnection();
        using var cmd = Command(c, null, "SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE user_id = $u AND account = $a", ("$u", userId), ("$a", (int)account));
        return Task.FromResult(Convert.ToInt64(cmd.ExecuteScalar()));
    }

    public async Task<T> WriteAsync<T>(Func<IGameWriter, Task<T>> work, CancellationToken ct = default)
    {
        // Not cancelled by the caller once started: a half-seen answer must not undo a committed payment.
        await _writeLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var c = OpenConnection();
            using var tx = c.BeginTransaction(deferred: false);
            var result = await work(new SqliteGameWriter(c, tx)).ConfigureAwait(false);
            tx.Commit();
            return result;
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public void Dispose()
    {
        _writeLock.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
    }
}
