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

    private IDisposable? _folderLock;

    public string FilePath { get; private init; } = "";

    /// <summary>
    /// Opens (creating if needed) the database in <paramref name="dataDirectory"/> and applies missing
    /// migrations. An unreadable file stops the start with <see cref="DatabaseUnreadableException"/>,
    /// unless <paramref name="moveAsideCorrupt"/> is set: then it is kept beside a fresh one.
    /// </summary>
    public static SqliteGameStore Open(string dataDirectory, bool moveAsideCorrupt, ILogger logger)
    {
        Directory.CreateDirectory(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        var folderLock = DataFolderLock.Take(dataDirectory);
        var store = new SqliteGameStore(ConnectionString(path)) { FilePath = path, _folderLock = folderLock };
        try
        {
            try
            {
                store.Migrate(logger);
            }
            catch (SqliteException ex) when (IsCorruption(ex))
            {
                SqliteConnection.ClearAllPools();
                if (!moveAsideCorrupt)
                {
                    logger.LogCritical("Database file {Path} is unreadable ({Error}); not starting", path, ex.Message);
                    throw new DatabaseUnreadableException(path, ex);
                }
                var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
                logger.LogCritical("Database file {Path} is unreadable ({Error}); moved it to {Aside} and started a new one", path, ex.Message, aside);
                MoveWithCompanions(path, aside);
                store.Migrate(logger);
            }
        }
        catch
        {
            store.Dispose();
            throw;
        }
        return store;
    }

    private static string ConnectionString(string path, SqliteOpenMode mode = SqliteOpenMode.ReadWriteCreate, bool pooling = true) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = mode,
        Pooling = pooling,
        DefaultTimeout = 30,
    }.ToString();

    private static void MoveWithCompanions(string path, string target)
    {
        File.Move(path, target);
        foreach (var extra in new[] { "-wal", "-shm" })
            if (File.Exists(path + extra)) File.Move(path + extra, target + extra);
    }

    /// <summary>
    /// A consistent copy of the live database, taken with SQLite's online backup while the server runs
    /// (it reads one snapshot; writers are not stopped for long). The target must not exist yet.
    /// </summary>
    public static void Backup(string dataDirectory, string target)
    {
        var source = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(source)) throw new FileNotFoundException("no database in " + dataDirectory, source);
        if (File.Exists(target)) throw new IOException("the backup file " + target + " exists already; name a new one");
        using var from = new SqliteConnection(ConnectionString(source, SqliteOpenMode.ReadWrite, pooling: false));
        using var to = new SqliteConnection(ConnectionString(target, pooling: false));
        from.Open();
        to.Open();
        from.BackupDatabase(to);
    }

    // Every time the database records of something that has happened (expiry times lie ahead and are left out).
    private static readonly (string Table, string Column)[] s_recordedTimes =
    {
        ("users", "created_at"), ("ledger", "created_at"), ("claims", "created_at"), ("paid_claims", "created_at"),
        ("ad_transactions", "created_at"), ("marks", "at"), ("withdrawals", "created_at"),
    };

    /// <summary>
    /// The newest time recorded in the database of <paramref name="dataDirectory"/>, read without opening it for
    /// writing: null when there is no database, it records nothing yet, or it cannot be read (the server's start
    /// reports a damaged file itself).
    /// </summary>
    public static DateTimeOffset? NewestRecord(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        if (!File.Exists(path)) return null;
        long newest = long.MinValue;
        try
        {
            using var c = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly, pooling: false));
            c.Open();
            foreach (var (table, column) in s_recordedTimes)
            {
                using var cmd = c.CreateCommand();
                // Names from the table above, never from outside.
                cmd.CommandText = $"SELECT MAX({column}) FROM {table}";
                try
                {
                    if (cmd.ExecuteScalar() is long ms && ms > newest) newest = ms;
                }
                catch (SqliteException ex) when (ex.SqliteErrorCode == 1)
                {
                    // A table a newer schema adds: the database is older and has none of it.
                }
            }
        }
        catch (SqliteException)
        {
            return null;
        }
        return newest == long.MinValue ? null : FromMs(newest);
    }

    /// <summary>
    /// Puts a backup in place of the database of a stopped server: the backup is checked first, and the
    /// current file is kept beside it as quillane.db.before-restore-(time). Answers where the old file went.
    /// </summary>
    public static string? Restore(string backup, string dataDirectory)
    {
        if (!File.Exists(backup)) throw new FileNotFoundException("no backup file " + backup, backup);
        using (var check = new SqliteConnection(ConnectionString(backup, SqliteOpenMode.ReadOnly, pooling: false)))
        {
            check.Open();
            if (Scalar(check, "PRAGMA quick_check;") as string != "ok") throw new InvalidDataException(backup + " fails the integrity check");
            if (Convert.ToInt32(Scalar(check, "PRAGMA user_version;")) > SqliteSchema.Migrations.Length)
                throw new InvalidDataException(backup + " comes from a newer server");
        }
        Directory.CreateDirectory(dataDirectory);
        // refuses while a server holds the folder
        using var folderLock = DataFolderLock.Take(dataDirectory);
        var path = Path.Combine(dataDirectory, FileName);
        string? aside = null;
        if (File.Exists(path))
        {
            aside = path + ".before-restore-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            MoveWithCompanions(path, aside);
        }
        File.Copy(backup, path);
        return aside;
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

    /// <summary>
    /// An open read connection with its prepared statements. Reads are the hot path (every signed
    /// request looks up an account), and opening a connection and preparing a statement each time
    /// costs more than the query itself.
    /// </summary>
    private sealed class Reader(SqliteConnection connection) : IDisposable
    {
        private readonly Dictionary<string, SqliteCommand> _commands = new();

        /// <summary>A prepared statement whose parameters are $p0, $p1, ... in the order of <paramref name="values"/>.</summary>
        public SqliteCommand Get(string sql, object?[] values)
        {
            if (!_commands.TryGetValue(sql, out var cmd))
            {
                cmd = connection.CreateCommand();
                cmd.CommandText = sql;
                for (var i = 0; i < values.Length; i++) cmd.Parameters.Add(new SqliteParameter("$p" + i, null));
                _commands[sql] = cmd;
            }
            for (var i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i] ?? DBNull.Value;
            return cmd;
        }

        public void Dispose()
        {
            foreach (var cmd in _commands.Values) cmd.Dispose();
            connection.Dispose();
        }
    }

    private readonly System.Collections.Concurrent.ConcurrentBag<Reader> _readers = new();

    private T Read<T>(string sql, Func<SqliteDataReader, T> map, params object?[] values)
    {
        if (!_readers.TryTake(out var reader)) reader = new Reader(OpenConnection());
        var healthy = false;
        try
        {
            T result;
            using (var r = reader.Get(sql, values).ExecuteReader()) result = map(r);
            healthy = true;
            return result;
        }
        finally
        {
            if (healthy && _readers.Count < 256) _readers.Add(reader);
            else reader.Dispose();
        }
    }

    private static List<T> All<T>(SqliteDataReader r, Func<SqliteDataReader, T> row)
    {
        var list = new List<T>();
        while (r.Read()) list.Add(row(r));
        return list;
    }

    public Task<SessionRecord?> FindSessionAsync(string tokenHash, CancellationToken ct = default) =>
        Task.FromResult(Read("SELECT user_id, signing_key, expires_at FROM sessions WHERE token_hash = $p0",
            r => r.Read() ? new SessionRecord(r.GetInt64(0), r.GetString(1), FromMs(r.GetInt64(2))) : null, tokenHash));

    public Task<UserRecord?> GetUserAsync(long userId, CancellationToken ct = default) =>
        Task.FromResult(Read(UserSelect + "id = $p0", ReadUser, userId));

    private const string UserSelect = "SELECT id, open_id, device_id, nickname, created_at FROM users WHERE ";

    internal static UserRecord? ReadUser(SqliteDataReader r) =>
        r.Read() ? new UserRecord(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), FromMs(r.GetInt64(4))) : null;

    internal static UserRecord? ReadUser(SqliteConnection c, SqliteTransaction? tx, string where, object value)
    {
        using var cmd = Command(c, tx, UserSelect + where, ("$v", value));
        using var r = cmd.ExecuteReader();
        return ReadUser(r);
    }

    // Account reads are served from memory between writes: this store is the only writer of its file,
    // so it knows when an account changes. A reader may cache what it read only if no write touched
    // that user in the meantime (the generation check), so a stale balance never sticks.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(long, AccountKind), AccountSnapshot> _accounts = new();
    private readonly Dictionary<long, long> _generations = new();
    private readonly Lock _cacheLock = new();

    public Task<AccountSnapshot> GetAccountAsync(long userId, AccountKind account, CancellationToken ct = default)
    {
        if (_accounts.TryGetValue((userId, account), out var cached)) return Task.FromResult(cached);
        long generation;
        lock (_cacheLock) generation = _generations.GetValueOrDefault(userId);
        var snapshot = Read("SELECT balance, credited, withdrawn FROM accounts WHERE user_id = $p0 AND account = $p1",
            r => r.Read() ? new AccountSnapshot(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)) : new AccountSnapshot(0, 0, 0),
            userId, (int)account);
        lock (_cacheLock)
        {
            if (_generations.GetValueOrDefault(userId) == generation)
            {
                if (_accounts.Count > 200_000) _accounts.Clear();
                _accounts[(userId, account)] = snapshot;
            }
        }
        return Task.FromResult(snapshot);
    }

    private void Invalidate(IEnumerable<long> users)
    {
        lock (_cacheLock)
        {
            foreach (var u in users)
            {
                _generations[u] = _generations.GetValueOrDefault(u) + 1;
                _accounts.TryRemove((u, AccountKind.Cash), out _);
                _accounts.TryRemove((u, AccountKind.Red), out _);
            }
            if (_generations.Count > 200_000) _generations.Clear();
        }
    }

    public Task<IReadOnlyDictionary<int, string>> GetContentsAsync(long userId, CancellationToken ct = default) =>
        Task.FromResult<IReadOnlyDictionary<int, string>>(Read("SELECT idx, text FROM contents WHERE user_id = $p0",
            r => All(r, x => (x.GetInt32(0), x.GetString(1))).ToDictionary(e => e.Item1, e => e.Item2), userId));

    private const string PassStatsSql = """
        SELECT COALESCE(SUM(count), 0),
               COALESCE(SUM(CASE WHEN day = $p1 THEN count ELSE 0 END), 0),
               COALESCE(SUM(CASE WHEN count >= $p2 THEN 1 ELSE 0 END), 0)
        FROM passes WHERE user_id = $p0
        """;

    private static PassStats MapPassStats(SqliteDataReader r)
    {
        r.Read();
        return new PassStats(r.GetInt64(0), r.GetInt32(1), r.GetInt32(2));
    }

    public Task<PassStats> GetPassStatsAsync(long userId, string today, int dailyThreshold, CancellationToken ct = default) =>
        Task.FromResult(Read(PassStatsSql, MapPassStats, userId, today, dailyThreshold));

    internal static PassStats ReadPassStats(SqliteConnection c, SqliteTransaction? tx, long userId, string today, int threshold)
    {
        using var cmd = Command(c, tx, PassStatsSql, ("$p0", userId), ("$p1", today), ("$p2", threshold));
        using var r = cmd.ExecuteReader();
        return MapPassStats(r);
    }

    public Task<WithdrawalPage> ListWithdrawalsAsync(long userId, int page, int size, CancellationToken ct = default)
    {
        var total = Read("SELECT COUNT(*) FROM withdrawals WHERE user_id = $p0", r => { r.Read(); return r.GetInt32(0); }, userId);
        var list = Read("""
            SELECT id, account, paid_coins, withdraw_code, created_at FROM withdrawals
            WHERE user_id = $p0 ORDER BY id DESC LIMIT $p1 OFFSET $p2
            """,
            r => All(r, x => new StoredWithdrawal(x.GetInt64(0), (AccountKind)x.GetInt32(1), x.GetInt64(2), x.GetString(3), FromMs(x.GetInt64(4)))),
            userId, size, (long)(page - 1) * size);
        return Task.FromResult(new WithdrawalPage(list, total));
    }

    public Task<IReadOnlyList<RecentWithdrawal>> RecentWithdrawalsAsync(int count, CancellationToken ct = default) =>
        Task.FromResult<IReadOnlyList<RecentWithdrawal>>(Read("""
            SELECT u.nickname, u.id, w.created_at FROM withdrawals w JOIN users u ON u.id = w.user_id
            ORDER BY w.id DESC LIMIT $p0
            """, r => All(r, x => new RecentWithdrawal(x.GetString(0), x.GetInt64(1), FromMs(x.GetInt64(2)))), count));

    public Task<(string? Adid, string? Type)> GetAttributionAsync(long userId, CancellationToken ct = default) =>
        Task.FromResult(Read("SELECT attr_adid, attr_type FROM users WHERE id = $p0",
            r => r.Read() ? (r.IsDBNull(0) ? null : r.GetString(0), r.IsDBNull(1) ? null : r.GetString(1)) : ((string?)null, (string?)null), userId));

    public Task<long> SumLedgerAsync(long userId, AccountKind account, CancellationToken ct = default) =>
        Task.FromResult(Read("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE user_id = $p0 AND account = $p1",
            r => { r.Read(); return r.GetInt64(0); }, userId, (int)account));

    public async Task<T> WriteAsync<T>(Func<IGameWriter, Task<T>> work, CancellationToken ct = default)
    {
        // Not cancelled by the caller once started: a half-seen answer must not undo a committed payment.
        await _writeLock.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            using var c = OpenConnection();
            using var tx = c.BeginTransaction(deferred: false);
            var writer = new SqliteGameWriter(c, tx);
            try
            {
                var result = await work(writer).ConfigureAwait(false);
                tx.Commit();
                return result;
            }
            finally
            {
                // after commit (or rollback): readers that started before now must not cache what they saw
                Invalidate(writer.TouchedUsers);
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    public void Dispose()
    {
        while (_readers.TryTake(out var reader)) reader.Dispose();
        _writeLock.Dispose();
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        _folderLock?.Dispose();
    }
}

/// <summary>The database file cannot be read; the server does not start on it.</summary>
public sealed class DatabaseUnreadableException(string path, Exception inner) : Exception(
    $"The database file {path} cannot be read ({inner.Message}). The server does not start on it, so no money is lost: " +
    "restore a backup (the \"restore\" command), or set Quillane:OnCorruptDatabase to \"moveAside\" to keep the file aside and start with an empty database.",
    inner)
{
    /// <summary>The unreadable file, left as it was.</summary>
    public string FilePath { get; } = path;
}

/// <summary>
/// One server per data folder: this store is the only writer of its file (the account cache relies on
/// that), and a restore must not replace the file under a running server.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "quillane.lock";
    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    public static DataFolderLock Take(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException ex)
        {
            throw new IOException($"Another server is using the data folder {dataDirectory} (its {FileName} is held); stop it first.", ex);
        }
    }

    public void Dispose() => _stream.Dispose();
}
