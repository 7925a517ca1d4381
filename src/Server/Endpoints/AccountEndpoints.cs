/*
 * Serves players' account balances, withdrawal history and payouts, and the public ticker of
 * recent withdrawals. Amounts are held in coins and turned into yuan or text through Money only
 * when an answer is built. The two payout handlers check their conditions and move the money
 * inside a single WriteAsync callback, so the balance they test is the one they debit; each hands
 * a result code out of the callback, which becomes the reply. WithdrawAll empties the red account
 * at a gear's ratio, while WithdrawCreate takes a fixed configured amount from the cash account.
 * The read-only handlers pass RequestAborted to the store.
 */
using Quillane.Server.Economy;
using Quillane.Server.Protocol;
using Quillane.Server.Storage;

namespace Quillane.Server.Endpoints;

public static class AccountEndpoints
{
    public static void MapAccounts(this IEndpointRouteBuilder routes)
    {
        routes.MapSignedGet("/account/info", CashInfo);
        routes.MapSignedGet("/accountV2/info", RedInfo);
        routes.MapSignedGet("/accountV2/withdraw/list", WithdrawList);
        routes.MapSignedGet("/accountV2/ecpm/withdraw/all", WithdrawAll);
        routes.MapSignedGet("/account/withdraw/dictionary", WithdrawDictionary);
        routes.MapSignedGet("/account/withdraw/create", WithdrawCreate);
        routes.MapSignedPost("/withdraw/getUserName", Ticker);
    }

    public static async Task<EnvelopeResult> CashInfo(Call call, GameContext game) =>
        Reply.Ok(ToRecords(await game.Store.GetAccountAsync(call.UserId, AccountKind.Cash, call.Http.RequestAborted)));

    /// <summary>The red-envelope account; its "cashWithdrawAvailable" is the balance in yuan of that account.</summary>
    public static async Task<EnvelopeResult> RedInfo(Call call, GameContext game) =>
        Reply.Ok(ToRecords(await game.Store.GetAccountAsync(call.UserId, AccountKind.Red, call.Http.RequestAborted)));

    /// <summary>
    /// Shared by both account kinds, so the two info answers have the same shape. CoinTotal is the
    /// current balance in coins and CashWithdrawAvailable the same balance in yuan; CashTotal is
    /// what was ever credited. The freeze fields are fixed at zero.
    /// </summary>
    private static AccountRecords ToRecords(AccountSnapshot a) => new(
        CashWithdraw: Money.ToYuan(a.WithdrawnCoins),
        CashWithdrawFreeze: 0,
        CashTotal: Money.ToYuan(a.CreditedCoins),
        CoinTotal: a.BalanceCoins,
        CoinFreezeYesterday: 0,
        CoinFreezeToday: 0,
        CashWithdrawAvailable: Money.ToYuan(a.BalanceCoins));

    public static async Task<EnvelopeResult> WithdrawList(Call call, GameContext game)
    {
        // A missing or non-numeric value is refused like one out of range. The lower bound on size
        // also keeps the page division below from dividing by zero.
        if (!Money.TryParseInt(call.Query["page"], out var page) || page < 1
            || !Money.TryParseInt(call.Query["size"], out var size) || size is < 1 or > 50)
            return Reply.Fail(ResultCode.BadParameters);
        var result = await game.Store.ListWithdrawalsAsync(call.UserId, page, size, call.Http.RequestAborted);
        var items = result.Records.Select(r => new WithdrawalItem(
            BizDate: game.LocalTime(r.At, "yyyy-MM-dd"),
            CashAmount: Money.ToYuan(r.PaidCoins),
            TransferStatusDesc: "提现成功",
            Remark: r.Account == AccountKind.Red ? "红包提现" : "现金提现",
            DateTimes: game.LocalTime(r.At, "yyyy-MM-dd HH:mm:ss"))).ToList();
        // Integer division rounded up: 41 records at size 20 give (41 + 19) / 20 = 3 pages, and no
        // records give 0 pages.
        var pages = (result.Total + size - 1) / size;
        return Reply.Ok(new WithdrawalsRecords(items, size, page, pages, result.Total));
    }

    /// <summary>
    /// Carries the verdict and the paid coins out of the write callback; Paid stays 0 on a refusal.
    /// </summary>
    private sealed record WithdrawOutcome(ResultCode Code, long Paid = 0);

    /// <summary>
    /// Pays out the whole red-envelope balance at the gear's ratio, in one transaction that debits
    /// the balance and writes the record; concurrent calls queue, and only the first finds money.
    /// </summary>
    public static async Task<EnvelopeResult> WithdrawAll(Call call, GameContext game)
    {
        var code = call.Query["withdrawCode"];
        if (string.IsNullOrEmpty(code) || code.Length > 64) return Reply.Fail(ResultCode.BadParameters);
        var minimum = Money.YuanToCoins(game.Settings.Withdrawal.MinimumYuan);
        var outcome = await game.Store.WriteAsync(async w =>
        {
            // The pass total and whether the player has withdrawn before both decide which gear
            // the code may select, so they are read in the same write as the payout.
            var passes = await w.GetPassStatsAsync(call.UserId, game.Today(call.Now), game.Settings.Passes.DailyPassesForCounter);
            var hasWithdrawn = await w.CountWithdrawalsAsync(call.UserId) > 0;
            var gear = game.Gears.ForWithdrawal(code, passes.Total, hasWithdrawn);
            if (gear is null) return new WithdrawOutcome(ResultCode.UnknownWithdrawCode);
            var balance = await w.GetBalanceAsync(call.UserId, AccountKind.Red);
            // Rounded down to whole coins: a balance of 1001 at ratio 0.5 pays 500.
            var paid = (long)Math.Floor(balance * Gears.Ratio(gear));
            // The minimum applies to the amount after the ratio, not to the balance, so a balance
            // above the minimum can still be refused.
            if (paid < minimum) return new WithdrawOutcome(ResultCode.BelowWithdrawMinimum);
            // Inserted before the debit because the ledger entry refers to the withdrawal by its
            // id. The record keeps both the paid amount and the balance it came from.
            var id = await w.InsertWithdrawalAsync(new WithdrawalRecord(call.UserId, AccountKind.Red, paid, balance, gear.Id, call.Now));
            // Debits the whole balance, not just the paid part; with 1000 coins at ratio 0.3 the
            // player gets 300 and the account goes to 0.
            await w.ApplyAsync(new LedgerEntry(call.UserId, AccountKind.Red, -balance, "withdraw", "w" + id, call.Now));
            return new WithdrawOutcome(ResultCode.Success, paid);
        });
        if (outcome.Code != ResultCode.Success) return Reply.Fail(outcome.Code);
        game.Log.LogInformation("User {UserId} withdrew {Coins} coins from the red-envelope account", call.UserId, outcome.Paid);
        return Reply.Ok(new AmountRecord(Money.CoinsText(outcome.Paid)));
    }

    public static EnvelopeResult WithdrawDictionary(Call call, GameContext game)
    {
        // The pattern also refuses a missing currencyType.
        if (call.Query["currencyType"] is not "0") return Reply.Fail(ResultCode.BadParameters);
        // Only the first configured option is offered here, though WithdrawCreate accepts the code
        // of any of them.
        var option = game.Settings.Withdrawal.CashOptions.FirstOrDefault();
        if (option is null) return Reply.Fail(ResultCode.FeatureClosed);
        return Reply.Ok(new WithdrawDictionaryRecord(option.WithdrawCode, option.WithdrawName,
            option.AmountYuan.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>A cash-account withdrawal of one of the configured amounts, once the days of passes the cash screen asks for are made.</summary>
    public static async Task<EnvelopeResult> WithdrawCreate(Call call, GameContext game)
    {
        var code = call.Query["withdrawCode"];
        if (string.IsNullOrEmpty(code) || call.Query["captchaValue"] is null) return Reply.Fail(ResultCode.BadParameters);
        var option = game.Settings.Withdrawal.CashOptions.FirstOrDefault(o => o.WithdrawCode == code);
        if (option is null) return Reply.Fail(ResultCode.UnknownWithdrawCode);
        var coins = Money.YuanToCoins(option.AmountYuan);
        var result = await game.Store.WriteAsync(async w =>
        {
            // Tested inside the write, since a balance read beforehand could be spent by another
            // withdrawal before the debit.
            if (await w.GetBalanceAsync(call.UserId, AccountKind.Cash) < coins) return ResultCode.InsufficientBalance;
            var passes = await w.GetPassStatsAsync(call.UserId, game.Today(call.Now), game.Settings.Passes.DailyPassesForCounter);
            if (passes.DaysAtThreshold < game.Settings.Withdrawal.CashDaysAtThreshold) return ResultCode.StageNotReached;
            // The amount appears twice because a cash withdrawal has no ratio: the coins paid
            // equal the coins debited.
            var id = await w.InsertWithdrawalAsync(new WithdrawalRecord(call.UserId, AccountKind.Cash, coins, coins, code, call.Now));
            await w.ApplyAsync(new LedgerEntry(call.UserId, AccountKind.Cash, -coins, "withdraw", "w" + id, call.Now));
            return ResultCode.Success;
        });
        if (result != ResultCode.Success) return Reply.Fail(result);
        game.Log.LogInformation("User {UserId} withdrew {Coins} coins from the cash account", call.UserId, coins);
        return Reply.Ok(new AmountRecord(Money.CoinsText(coins)));
    }

    /// <summary>Recent withdrawals of real players (names masked), topped up from the seeded nicknames.</summary>
    public static async Task<EnvelopeResult> Ticker(Call call, GameContext game)
    {
        if (!Money.TryParseInt(call.Form["num"], out var num) || num is < 1 or > 100) return Reply.Fail(ResultCode.BadParameters);
        var recent = await game.Store.RecentWithdrawalsAsync(num, call.Http.RequestAborted);
        var list = recent.Select(r => new TickerRecord(Nicknames.Mask(r.Nickname), game.Url($"/avatar/u{r.UserId}.png"))).ToList();
        // The starting name moves on by one each hour, so the filler list stays the same within an
        // hour. With 5 names, hour 7 starts at index 2 and runs 2, 3, 4, 0, 1.
        var seedStart = (int)(call.Now.ToUnixTimeSeconds() / 3600 % Nicknames.Seeded.Count);
        // Does nothing when real withdrawals already fill the list. The index wraps, so names
        // repeat if more are needed than the list holds.
        for (var i = 0; list.Count < num; i++)
        {
            var n = (seedStart + i) % Nicknames.Seeded.Count;
            list.Add(new TickerRecord(Nicknames.Seeded[n], game.Url($"/avatar/s{n}.png")));
        }
        return Reply.Ok(list);
    }
}
