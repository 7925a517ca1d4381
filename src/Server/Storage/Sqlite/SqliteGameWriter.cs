/*
 * Runs the reads and writes of one storage transaction against SQLite, behind IGameWriter.
 * Statements go through Exec, Scalar or a command built on the same connection and transaction, so
 * later calls see what earlier ones wrote, and nothing here commits or rolls back. The work is
 * synchronous: the tasks returned are already completed, and a failure is thrown by the call
 * itself. Rules such as "once only" and "never below zero" rest on the table constraints in
 * SqliteSchema, with affected-row counts turned into answers. Coins move through ApplyAsync, which
 * keeps balance, ledger and running totals in step.
 */
using Microsoft.Data.Sqlite;
using static Quillane.Server.Storage.Sqlite.SqliteGameStore;

namespace Quillane.Server.Storage.Sqlite;

/// <summary>
/// The connection and transaction are borrowed: this class disposes only the commands and readers
/// it makes, so both must stay open while it is in use.
/// </summary>
internal sealed class SqliteGameWriter(SqliteConnection c, SqliteTransaction tx) : IGameWriter
{
    /// <summary>Users whose accounts this transaction changed.</summary>
    public HashSet<long> TouchedUsers { get; } = [];

    /// <summary>
    /// Returns the number of rows affected, which several callers use as their answer: 1 means the
    /// row was added or changed, 0 that it was ignored or not matched.
    /// </summary>
    private int Exec(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null when no row comes back and DBNull when the column is NULL, so callers reading
    /// optional values test for both.
    /// </summary>
    private object? Scalar(string sql, params (string, object?)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        return cmd.ExecuteScalar();
    }

    public Task<UserRecord?> FindUserByOpenIdAsync(string openId) => Task.FromResult(ReadUser(c, tx, "open_id = $v", openId));

    public Task<UserRecord> CreateUserAsync(string openId, string deviceId, string nickname, DateTimeOffset at)
    {
        // RETURNING hands back the new id in the same statement. A second user with the same
        // open_id breaks the UNIQUE rule and throws.
        var id = Convert.ToInt64(Scalar(
            "INSERT INTO users (open_id, device_id, nickname, created_at) VALUES ($o, $d, $n, $t) RETURNING id",
            ("$o", openId), ("$d", deviceId), ("$n", nickname), ("$t", ToMs(at))));
        // Both account rows must exist from the start, because ApplyAsync only updates and throws
        // when it finds no row. The credited and withdrawn columns start at their default of 0.
        Exec("INSERT INTO accounts (user_id, account, balance) VALUES ($u, 0, 0), ($u, 1, 0)", ("$u", id));
        return Task.FromResult(new UserRecord(id, openId, deviceId, nickname, at));
    }

    public Task ReplaceSessionAsync(long userId, string tokenHash, string signingKey, DateTimeOffset expiresAt)
    {
        // The table does not limit sessions per user, so this delete is what keeps a user to one
        // session; the earlier token hash stops matching.
        Exec("DELETE FROM sessions WHERE user_id = $u", ("$u", userId));
        Exec("INSERT INTO sessions (token_hash, user_id, signing_key, expires_at) VALUES ($h, $u, $k, $e)",
            ("$h", tokenHash), ("$u", userId), ("$k", signingKey), ("$e", ToMs(expiresAt)));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Returns true for the first use of a code hash and false while that hash is still stored.
    /// </summary>
    public Task<bool> TryConsumeAuthCodeAsync(string codeHash, DateTimeOffset expiresAt, DateTimeOffset now)
    {
        // Old rows are pruned on each call, so the table needs no other cleanup. A row expiring
        // exactly at now is kept, since the comparison is strict.
        Exec("DELETE FROM auth_codes WHERE expires_at < $n", ("$n", ToMs(now)));
        var added = Exec("INSERT OR IGNORE INTO auth_codes (code_hash, expires_at) VALUES ($h, $e)", ("$h", codeHash), ("$e", ToMs(expiresAt)));
        return Task.FromResult(added == 1);
    }

    /// <summary>
    /// The inner SELECT sits inside COALESCE so that a missing account row reads as 0 instead of
    /// giving no row.
    /// </summary>
    public Task<long> GetBalanceAsync(long userId, AccountKind account) =>
        Task.FromResult(Convert.ToInt64(Scalar("SELECT COALESCE((SELECT balance FROM accounts WHERE user_id = $u AND account = $a), 0)",
            ("$u", userId), ("$a", (int)account))));

    /// <summary>
    /// Updates the account first, then writes the ledger row, then the "kind:" total. A zero delta
    /// returns before all of that, so it leaves no ledger row, count or touched user.
    /// </summary>
    public Task ApplyAsync(LedgerEntry e)
    {
        if (e.DeltaCoins == 0) return Task.CompletedTask;
        TouchedUsers.Add(e.UserId);
        try
        {
            // Only credits raise credited: a delta of -80 lowers balance by 80 and adds max(-80,
            // 0) = 0. With a balance of 50 the CHECK refuses the same update, and the row stays as
            // it was.
            var changed = Exec("UPDATE accounts SET balance = balance + $d, credited = credited + max($d, 0) WHERE user_id = $u AND account = $a",
                ("$d", e.DeltaCoins), ("$u", e.UserId), ("$a", (int)e.Account));
            if (changed != 1) throw new InvalidOperationException($"no account {e.Account} for user {e.UserId}");
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode == 19 /* SQLITE_CONSTRAINT: balance >= 0 */)
        {
            // Only the UPDATE is inside the try, so a constraint failure in the ledger insert
            // below is not reported as a negative balance.
            throw new NegativeBalanceException(e.UserId, e.Account);
        }
        Exec("INSERT INTO ledger (user_id, account, delta, kind, ref, created_at) VALUES ($u, $a, $d, $k, $r, $t)",
            ("$u", e.UserId), ("$a", (int)e.Account), ("$d", e.DeltaCoins), ("$k", e.Kind), ("$r", e.Reference), ("$t", ToMs(e.At)));
        // This key format must match the one migration 5 used to fill totals from the existing
        // ledger, or a kind's history would split over two rows.
        return AddToTotalAsync(e.UserId, "kind:" + e.Kind, e.DeltaCoins);
    }

    public Task<Total> GetTotalAsync(long userId, string key)
    {
        using var cmd = Command(c, tx, "SELECT count, coins FROM totals WHERE user_id = $u AND key = $k", ("$u", userId), ("$k", key));
        using var r = cmd.ExecuteReader();
        return Task.FromResult(r.Read() ? new Total(r.GetInt64(0), r.GetInt64(1)) : default);
    }

    /// <summary>
    /// The first call for a key inserts count 1; later ones add to it. Entries of 30 and -10 leave
    /// count 2 and coins 20, so coins is a net sum.
    /// </summary>
    public Task AddToTotalAsync(long userId, string key, long coins)
    {
        Exec("""
            INSERT INTO totals (user_id, key, count, coins) VALUES ($u, $k, 1, $c)
            ON CONFLICT (user_id, key) DO UPDATE SET count = count + 1, coins = coins + excluded.coins
            """, ("$u", userId), ("$k", key), ("$c", coins));
        return Task.CompletedTask;
    }

    /// <summary>
    /// The primary key (user_id, claim_key) decides: the insert affects one row the first time and
    /// none on a repeat, which gives false.
    /// </summary>
    public Task<bool> TryClaimAsync(long userId, string claimKey, DateTimeOffset at) =>
        Task.FromResult(Exec("INSERT OR IGNORE INTO claims (user_id, claim_key, created_at) VALUES ($u, $k, $t)",
            ("$u", userId), ("$k", claimKey), ("$t", ToMs(at))) == 1);

    /// <summary>
    /// Null means no stored payment, which is distinct from a stored payment of 0 coins.
    /// RecordPaidClaimAsync prunes old rows, so a claim is found only while it is among those kept.
    /// </summary>
    public Task<long?> FindPaidClaimAsync(long userId, string claimId)
    {
        var v = Scalar("SELECT coins FROM paid_claims WHERE user_id = $u AND claim_id = $c", ("$u", userId), ("$c", claimId));
        return Task.FromResult(v is null or DBNull ? (long?)null : Convert.ToInt64(v));
    }

    /// <summary>
    /// Throws if the user already has this claim id, so look it up with FindPaidClaimAsync first.
    /// </summary>
    public Task RecordPaidClaimAsync(long userId, string claimId, long coins, DateTimeOffset at, int keep)
    {
        Exec("INSERT INTO paid_claims (user_id, claim_id, coins, created_at) VALUES ($u, $c, $n, $t)",
            ("$u", userId), ("$c", claimId), ("$n", coins), ("$t", ToMs(at)));
        // Keeps the user's newest rows by id. With ids 1 to 5 and keep 3, OFFSET 3 lands on id 2,
        // so 1 and 2 go. With too few rows the subquery is NULL and nothing is deleted. Math.Max
        // prevents an offset of 0, which would pick the newest row and delete them all.
        Exec("""
            DELETE FROM paid_claims WHERE user_id = $u AND id <= (
                SELECT id FROM paid_claims WHERE user_id = $u ORDER BY id DESC LIMIT 1 OFFSET $k)
            """, ("$u", userId), ("$k", Math.Max(1, keep)));
        return Task.CompletedTask;
    }

    public Task<bool> TryRecordAdTransactionAsync(string transactionId, long userId, string ecpm, long coins, DateTimeOffset at) =>
        Task.FromResult(Exec("INSERT OR IGNORE INTO ad_transactions (trans_id, user_id, ecpm, coins, created_at) VALUES ($i, $u, $e, $c, $t)",
            ("$i", transactionId), ("$u", userId), ("$e", ecpm), ("$c", coins), ("$t", ToMs(at))) == 1);

    /// <summary>
    /// User and ecpm must match as well as the id, so a known transaction presented with other
    /// details gives null.
    /// </summary>
    public Task<long?> FindAdTransactionCoinsAsync(string transactionId, long userId, string ecpm)
    {
        var v = Scalar("SELECT coins FROM ad_transactions WHERE trans_id = $i AND user_id = $u AND ecpm = $e", ("$i", transactionId), ("$u", userId), ("$e", ecpm));
        return Task.FromResult(v is null or DBNull ? (long?)null : Convert.ToInt64(v));
    }

    /// <summary>
    /// Picks the oldest advert not yet spent, or null when there is none. It does not reserve the
    /// advert; UseAdvertAsync does that.
    /// </summary>
    public Task<string?> FindUnusedAdvertAsync(long userId) =>
        Task.FromResult(Scalar("SELECT trans_id FROM ad_transactions WHERE user_id = $u AND used_for IS NULL ORDER BY created_at LIMIT 1",
            ("$u", userId)) as string);

    public Task UseAdvertAsync(string transactionId, string usedFor)
    {
        // The used_for IS NULL condition lets a transaction be spent once. An unknown id also
        // matches no row and ends in the same exception.
        if (Exec("UPDATE ad_transactions SET used_for = $f WHERE trans_id = $i AND used_for IS NULL", ("$f", usedFor), ("$i", transactionId)) != 1)
            throw new InvalidOperationException("advert transaction was used already");
        return Task.CompletedTask;
    }

    public Task<int> GetDailyCounterAsync(long userId, string key, string day) =>
        Task.FromResult(Convert.ToInt32(Scalar("SELECT COALESCE((SELECT value FROM daily_counters WHERE user_id = $u AND key = $k AND day = $d), 0)",
            ("$u", userId), ("$k", key), ("$d", day))));

    /// <summary>
    /// Returns the value after the increment, so the first call for a day gives 1. The day is part
    /// of the key, so a new day starts a new row and needs no reset.
    /// </summary>
    public Task<int> IncrementDailyCounterAsync(long userId, string key, string day) =>
        Task.FromResult(Convert.ToInt32(Scalar("""
            INSERT INTO daily_counters (user_id, key, day, value) VALUES ($u, $k, $d, 1)
            ON CONFLICT (user_id, key, day) DO UPDATE SET value = value + 1
            RETURNING value
            """, ("$u", userId), ("$k", key), ("$d", day))));

    public Task<DateTimeOffset?> GetMarkAsync(long userId, string name)
    {
        var v = Scalar("SELECT at FROM marks WHERE user_id = $u AND name = $n", ("$u", userId), ("$n", name));
        return Task.FromResult(v is null or DBNull ? (DateTimeOffset?)null : FromMs(Convert.ToInt64(v)));
    }

    /// <summary>
    /// Overwrites the stored time even when the new one is earlier.
    /// </summary>
    public Task SetMarkAsync(long userId, string name, DateTimeOffset at)
    {
        Exec("INSERT INTO marks (user_id, name, at) VALUES ($u, $n, $t) ON CONFLICT (user_id, name) DO UPDATE SET at = excluded.at",
            ("$u", userId), ("$n", name), ("$t", ToMs(at)));
        return Task.CompletedTask;
    }

    public Task<PassStats> AddPassAsync(long userId, string day, int dailyThreshold)
    {
        // Counted before the stats are read, so the result includes this pass.
        Exec("INSERT INTO passes (user_id, day, count) VALUES ($u, $d, 1) ON CONFLICT (user_id, day) DO UPDATE SET count = count + 1",
            ("$u", userId), ("$d", day));
        return Task.FromResult(ReadPassStats(c, tx, userId, day, dailyThreshold));
    }

    public Task<PassStats> GetPassStatsAsync(long userId, string day, int dailyThreshold) =>
        Task.FromResult(ReadPassStats(c, tx, userId, day, dailyThreshold));

    /// <summary>
    /// Raises withdrawn and stores the record, but leaves balance alone: the debit has to go
    /// through ApplyAsync as a ledger entry. The table requires paid_coins above 0, so a zero
    /// payment throws.
    /// </summary>
    public Task<long> InsertWithdrawalAsync(WithdrawalRecord w)
    {
        TouchedUsers.Add(w.UserId);
        Exec("UPDATE accounts SET withdrawn = withdrawn + $p WHERE user_id = $u AND account = $a",
            ("$p", w.PaidCoins), ("$u", w.UserId), ("$a", (int)w.Account));
        return Task.FromResult(Convert.ToInt64(Scalar("""
            INSERT INTO withdrawals (user_id, account, paid_coins, debited_coins, withdraw_code, created_at)
            VALUES ($u, $a, $p, $d, $c, $t) RETURNING id
            """, ("$u", w.UserId), ("$a", (int)w.Account), ("$p", w.PaidCoins), ("$d", w.DebitedCoins), ("$c", w.WithdrawCode), ("$t", ToMs(w.At)))));
    }

    public Task<int> CountWithdrawalsAsync(long userId) =>
        Task.FromResult(Convert.ToInt32(Scalar("SELECT COUNT(*) FROM withdrawals WHERE user_id = $u", ("$u", userId))));

    /// <summary>
    /// The table accepts only indexes 1 to 8; another index throws. Writing an index again replaces
    /// its text.
    /// </summary>
    public Task SetContentAsync(long userId, int index, string text)
    {
        Exec("INSERT INTO contents (user_id, idx, text) VALUES ($u, $i, $x) ON CONFLICT (user_id, idx) DO UPDATE SET text = excluded.text",
            ("$u", userId), ("$i", index), ("$x", text));
        return Task.CompletedTask;
    }

    public Task SetAttributionAsync(long userId, string adid, string type)
    {
        Exec("UPDATE users SET attr_adid = $a, attr_type = $t WHERE id = $u", ("$a", adid), ("$t", type), ("$u", userId));
        return Task.CompletedTask;
    }
}
