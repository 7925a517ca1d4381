namespace Quillane.Server.Storage;

/// <summary>The two balances a player has: the cash account and the red-envelope account.</summary>
public enum AccountKind
{
    Cash = 0,
    Red = 1,
}

public sealed record UserRecord(long Id, string OpenId, string DeviceId, string Nickname, DateTimeOffset CreatedAt);

public sealed record SessionRecord(long UserId, string SigningKey, DateTimeOffset ExpiresAt);

public sealed record AccountSnapshot(long BalanceCoins, long CreditedCoins, long WithdrawnCoins);

public sealed record PassStats(long Total, int Today, int DaysAtThreshold);

public sealed record LedgerEntry(long UserId, AccountKind Account, long DeltaCoins, string Kind, string Reference, DateTimeOffset At);

public sealed record WithdrawalRecord(long UserId, AccountKind Account, long PaidCoins, long DebitedCoins, string WithdrawCode, DateTimeOffset At);

public sealed record StoredWithdrawal(long Id, AccountKind Account, long PaidCoins, string WithdrawCode, DateTimeOffset At);

public sealed record WithdrawalPage(IReadOnlyList<StoredWithdrawal> Records, int Total);

/// <summary>How many entries of one kind a player has had, and their coins.</summary>
public readonly record struct Total(long Count, long Coins);

public sealed record RecentWithdrawal(string Nickname, long UserId, DateTimeOffset At);

/// <summary>
/// Storage of players, sessions and money. Reads run on their own; every change runs inside
/// <see cref="WriteAsync{T}"/>, which is one transaction: it commits when the work returns and
/// rolls back when it throws. A store for several server machines (PostgreSQL) implements the same
/// contract with a database transaction that locks the rows it changes.
/// </summary>
public interface IGameStore
{
    Task<SessionRecord?> FindSessionAsync(string tokenHash, CancellationToken ct = default);
    Task<UserRecord?> GetUserAsync(long userId, CancellationToken ct = default);
    Task<AccountSnapshot> GetAccountAsync(long userId, AccountKind account, CancellationToken ct = default);
    Task<IReadOnlyDictionary<int, string>> GetContentsAsync(long userId, CancellationToken ct = default);
    Task<PassStats> GetPassStatsAsync(long userId, string today, int dailyThreshold, CancellationToken ct = default);
    Task<WithdrawalPage> ListWithdrawalsAsync(long userId, int page, int size, CancellationToken ct = default);
    Task<IReadOnlyList<RecentWithdrawal>> RecentWithdrawalsAsync(int count, CancellationToken ct = default);
    Task<(string? Adid, string? Type)> GetAttributionAsync(long userId, CancellationToken ct = default);

    /// <summary>Sum of all ledger entries of one account: equals its balance when the books are consistent.</summary>
    Task<long> SumLedgerAsync(long userId, AccountKind account, CancellationToken ct = default);

    Task<T> WriteAsync<T>(Func<IGameWriter, Task<T>> work, CancellationToken ct = default);
}

/// <summary>Operations available inside one write transaction.</summary>
public interface IGameWriter
{
    Task<UserRecord?> FindUserByOpenIdAsync(string openId);
    Task<UserRecord> CreateUserAsync(string openId, string deviceId, string nickname, DateTimeOffset at);

    /// <summary>Makes this session the user's only one: a new login ends the earlier sessions.</summary>
    Task ReplaceSessionAsync(long userId, string tokenHash, string signingKey, DateTimeOffset expiresAt);

    /// <summary>Marks a one-time authorisation code as used; false when it was used before.</summary>
    Task<bool> TryConsumeAuthCodeAsync(string codeHash, DateTimeOffset expiresAt, DateTimeOffset now);

    Task<long> GetBalanceAsync(long userId, AccountKind account);

    /// <summary>
    /// Adds a ledger entry and moves the balance by its delta; throws when the balance would go negative. The total
    /// "kind:" + its kind counts it.
    /// </summary>
    Task ApplyAsync(LedgerEntry entry);

    /// <summary>The player's running total <paramref name="key"/> ("kind:" + a ledger kind, or a reward's own); zero when none.</summary>
    Task<Total> GetTotalAsync(long userId, string key);

    /// <summary>Counts one more under <paramref name="key"/>, with its coins.</summary>
    Task AddToTotalAsync(long userId, string key, long coins);

    /// <summary>Records a once-only claim; false when the user made it before.</summary>
    Task<bool> TryClaimAsync(long userId, string claimKey, DateTimeOffset at);

    /// <summary>The coins paid for the user's claim <paramref name="claimId"/>, or null when it was not paid (or is forgotten).</summary>
    Task<long?> FindPaidClaimAsync(long userId, string claimId);

    /// <summary>
    /// Remembers that the claim <paramref name="claimId"/> was paid <paramref name="coins"/>; the user's oldest are
    /// forgotten beyond the last <paramref name="keep"/>.
    /// </summary>
    Task RecordPaidClaimAsync(long userId, string claimId, long coins, DateTimeOffset at, int keep);

    /// <summary>Records an advert transaction id; false when any user used it before.</summary>
    Task<bool> TryRecordAdTransactionAsync(string transactionId, long userId, string ecpm, long coins, DateTimeOffset at);

    /// <summary>The coins the user was paid for the advert transaction at this eCPM, or null when it is not theirs (or not recorded).</summary>
    Task<long?> FindAdTransactionCoinsAsync(string transactionId, long userId, string ecpm);

    /// <summary>The oldest recorded advert transaction of the user that has not backed a doubling yet, or null.</summary>
    Task<string?> FindUnusedAdvertAsync(long userId);

    /// <summary>Marks an advert transaction as having backed the reward <paramref name="usedFor"/>.</summary>
    Task UseAdvertAsync(string transactionId, string usedFor);

    Task<int> GetDailyCounterAsync(long userId, string key, string day);
    Task<int> IncrementDailyCounterAsync(long userId, string key, string day);

    /// <summary>Per-user instants such as the time of the last clear-reward claim.</summary>
    Task<DateTimeOffset?> GetMarkAsync(long userId, string name);
    Task SetMarkAsync(long userId, string name, DateTimeOffset at);

    Task<PassStats> AddPassAsync(long userId, string day, int dailyThreshold);
    Task<PassStats> GetPassStatsAsync(long userId, string day, int dailyThreshold);

    Task<long> InsertWithdrawalAsync(WithdrawalRecord record);
    Task<int> CountWithdrawalsAsync(long userId);

    Task SetContentAsync(long userId, int index, string text);
    Task SetAttributionAsync(long userId, string adid, string type);
}

/// <summary>Thrown when a change would take a balance below zero; the transaction is rolled back.</summary>
public sealed class NegativeBalanceException(long userId, AccountKind account)
    : InvalidOperationException($"balance of user {userId} account {account} would go negative");
