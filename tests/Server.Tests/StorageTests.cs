/*
 * Exercises the SQLite store against real files: rollback of a failed transaction, migration of an
 * older schema, refusal of a corrupt file, and backup and restore around a live writer. The tests
 * judge the books by comparing the stored account snapshot with the ledger and the withdrawals.
 * Opening a store takes hold of the data folder, so the order in which stores are opened and
 * disposed matters.
 */
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Quillane.Server.Storage;
using Quillane.Server.Storage.Sqlite;

namespace Quillane.Server.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-tests", Guid.NewGuid().ToString("N"));
    private static readonly DateTimeOffset T = new(2026, 6, 1, 0, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task A_debit_below_zero_rolls_the_whole_transaction_back()
    {
        using var store = SqliteGameStore.Open(_dir, false, NullLogger.Instance);
        var user = await store.WriteAsync(w => w.CreateUserAsync("o1", "d1", "n", T));
        await store.WriteAsync(async w => { await w.ApplyAsync(new LedgerEntry(user.Id, AccountKind.Red, 100, "test", "a", T)); return 0; });

        await Assert.ThrowsAsync<NegativeBalanceException>(() => store.WriteAsync(async w =>
        {
            // The withdrawal goes in before the debit that fails (100 - 101 = -1), so finding none
            // afterwards proves that earlier work in the same transaction was undone too.
            await w.InsertWithdrawalAsync(new WithdrawalRecord(user.Id, AccountKind.Red, 1, 101, "x", T));
            await w.ApplyAsync(new LedgerEntry(user.Id, AccountKind.Red, -101, "test", "b", T));
            return 0;
        }));

        Assert.Equal(new AccountSnapshot(100, 100, 0), await store.GetAccountAsync(user.Id, AccountKind.Red));
        Assert.Equal(100, await store.SumLedgerAsync(user.Id, AccountKind.Red));
        Assert.Equal(0, (await store.ListWithdrawalsAsync(user.Id, 1, 10)).Total);
    }

    [Fact]
    public async Task Migrating_an_older_file_keeps_its_money_and_fills_the_new_totals()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, SqliteGameStore.FileName);
        // Pooling is off so that disposing the connection really closes the file before the store
        // opens it.
        using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Builds a file at schema version 1 by running only the first migration and setting
            // user_version to match, which leaves the later ones for Open to apply.
            cmd.CommandText = SqliteSchema.Migrations[0] + """
                PRAGMA user_version = 1;
                INSERT INTO users (id, open_id, device_id, nickname, created_at) VALUES (7, 'o', 'd', 'n', 0);
                INSERT INTO accounts (user_id, account, balance) VALUES (7, 0, 0), (7, 1, 1500);
                INSERT INTO ledger (user_id, account, delta, kind, ref, created_at) VALUES (7, 1, 2000, 'ad', 't', 0), (7, 1, -500, 'withdraw', 'w1', 0);
                INSERT INTO withdrawals (user_id, account, paid_coins, debited_coins, withdraw_code, created_at) VALUES (7, 1, 5, 500, '101', 0);
                """;
            cmd.ExecuteNonQuery();
        }
        using var store = SqliteGameStore.Open(_dir, false, NullLogger.Instance);
        // The balance stays 1500 (2000 - 500), while the totals are filled from history: 2000 from
        // the positive ledger entry and 5 from paid_coins, not the 500 debited.
        Assert.Equal(new AccountSnapshot(1500, 2000, 5), await store.GetAccountAsync(7, AccountKind.Red));
    }

    [Fact]
    public void A_corrupt_file_is_refused_when_moving_aside_is_off()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, SqliteGameStore.FileName), new string('x', 8192));
        var ex = Assert.Throws<DatabaseUnreadableException>(() => SqliteGameStore.Open(_dir, false, NullLogger.Instance));
        Assert.Contains("OnCorruptDatabase", ex.Message);
        // A refusal must leave the bad file where it was, with no renamed copy beside it.
        Assert.Empty(Directory.GetFiles(_dir, "*.corrupt-*"));
        // the refused start let go of the folder: moving aside is then the explicit choice
        using var store = SqliteGameStore.Open(_dir, true, NullLogger.Instance);
        Assert.Single(Directory.GetFiles(_dir, "*.corrupt-*"));
    }

    [Fact]
    public async Task A_backup_taken_during_writes_restores_consistent_books()
    {
        var backup = Path.Combine(_dir, "backup.db");
        long user;
        using (var store = SqliteGameStore.Open(_dir, false, NullLogger.Instance))
        {
            user = (await store.WriteAsync(w => w.CreateUserAsync("o1", "d1", "n", T))).Id;
            using var stop = new CancellationTokenSource();
            var writer = Task.Run(async () =>
            {
                // Credits of 100 with a distinct reference each time; the wait below for 5,000
                // therefore means at least 50 commits before the backup starts, with the loop
                // still running.
                for (var i = 0; !stop.IsCancellationRequested; i++)
                    await store.WriteAsync(async w => { await w.ApplyAsync(new LedgerEntry(user, AccountKind.Cash, 100, "test", "c" + i, T)); return 0; });
            });
            while ((await store.GetAccountAsync(user, AccountKind.Cash)).BalanceCoins < 5_000) await Task.Yield();
            SqliteGameStore.Backup(_dir, backup);
            // the data folder is held by the running store: no restore under it
            Assert.Throws<IOException>(() => SqliteGameStore.Restore(backup, _dir));
            // The writer must finish before the using block disposes the store, or a write could
            // reach a closed store.
            await stop.CancelAsync();
            await writer;
            // The target exists by now, and a backup is expected to throw rather than overwrite
            // it.
            Assert.Throws<IOException>(() => SqliteGameStore.Backup(_dir, backup));
        }

        var aside = SqliteGameStore.Restore(backup, _dir);
        Assert.True(File.Exists(aside));
        using var restored = SqliteGameStore.Open(_dir, false, NullLogger.Instance);
        var balance = (await restored.GetAccountAsync(user, AccountKind.Cash)).BalanceCoins;
        Assert.True(balance >= 5_000);
        // Equality shows that the copy holds no half-finished write: a balance without its ledger
        // entry, or the reverse, would differ by 100.
        Assert.Equal(balance, await restored.SumLedgerAsync(user, AccountKind.Cash));
    }

    public void Dispose()
    {
        // Pooled connections keep file handles open after disposal, which can block the delete
        // below on Windows.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
