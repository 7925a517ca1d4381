using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillane.Server.Economy;
using Quillane.Server.Protocol;
using Quillane.Server.Storage;

namespace Quillane.Server.Endpoints;

public static class RewardEndpoints
{
    public static void MapRewards(this IEndpointRouteBuilder routes)
    {
        routes.MapSignedGet("/scene/reward", SceneReward);
        routes.MapSignedGet("/scene/reward/v2", SceneReward);
        routes.MapSignedGet("/pass/reward", PassReward);
        routes.MapSignedGet("/pass/clear/reward", ClearReward);
        routes.MapSignedPost("/ecpm/reward/multiple/v2", AdReward);
        routes.MapSignedPost("/turntable/cash/open", TurntableOpen);
        routes.MapSignedPost("/turntable/cash/draw/create", TurntableDraw);
    }

    private readonly record struct Credit(ResultCode Code, long Coins = 0, string? Refusal = null);

    /// <summary>
    /// Credits the account the scene names, at request time, within its once and daily rules and only with the
    /// backing the server has recorded for it: passes for a merge task's reward, paid merges and adverts for the
    /// red-envelope offer (see <see cref="Unbacked"/>).
    /// </summary>
    public static async Task<EnvelopeResult> SceneReward(Call call, GameContext game)
    {
        var sceneCode = call.Query["sceneCode"];
        if (string.IsNullOrEmpty(sceneCode) || !Money.TryParseInt(call.Query["currentQualifyNum"], out var qualify))
            return Reply.Fail(ResultCode.BadParameters);
        var scene = game.Settings.SceneRewards.FirstOrDefault(s => s.SceneCode == sceneCode);
        if (scene is null) return Reply.Fail(ResultCode.UnknownScene);
        if (scene.MaxQualify > 0 && (qualify < 1 || qualify > scene.MaxQualify)) return Reply.Fail(ResultCode.BadParameters);
        var account = scene.Account == "red" ? AccountKind.Red : AccountKind.Cash;
        var day = game.Today(call.Now);

        var credit = await game.Store.WriteAsync(async w =>
        {
            if (scene.DailyLimit > 0 && await w.GetDailyCounterAsync(call.UserId, "scene:" + scene.SceneCode, day) >= scene.DailyLimit)
                return new Credit(ResultCode.DailyLimitReached);
            // otherwise any client could take the redemption rewards without ever withdrawing
            if (scene.PerWithdrawal && await w.CountWithdrawalsAsync(call.UserId) < qualify)
                return new Credit(ResultCode.StageNotReached);
            // otherwise any client could take the merge tasks' and offers' rewards without playing
            if (await Unbacked(w, call, game, scene) is { } refused) return refused;
            DateTimeOffset? next = null;
            if (scene.MinSecondsBetween > 0)
            {
                // offered by the game no faster than merging can bring the offer round
                var rate = 1m / scene.MinSecondsBetween;
                next = Allowance.Spend(await w.GetMarkAsync(call.UserId, "scene:" + scene.SceneCode) ?? Allowance.Full(call.Now, rate, 1), call.Now, rate, 1, 1);
                if (next is null) return new Credit(ResultCode.ClaimTooEarly);
            }
            var claimKey = scene.Once switch
            {
                "user" => "scene:" + scene.SceneCode,
                "qualify" => "scene:" + scene.SceneCode + ":" + qualify.ToString(CultureInfo.InvariantCulture),
                _ => null,
            };
            if (claimKey is not null && !await w.TryClaimAsync(call.UserId, claimKey, call.Now))
                return new Credit(ResultCode.AlreadyClaimed);
            if (scene.DailyLimit > 0) await w.IncrementDailyCounterAsync(call.UserId, "scene:" + scene.SceneCode, day);
            if (next is not null) await w.SetMarkAsync(call.UserId, "scene:" + scene.SceneCode, next.Value);
            await w.ApplyAsync(new LedgerEntry(call.UserId, account, scene.Coins, "scene", claimKey ?? "scene:" + scene.SceneCode, call.Now));
            await w.AddToTotalAsync(call.UserId, "scene:" + scene.SceneCode, scene.Coins);
            return new Credit(ResultCode.Success, scene.Coins);
        });
        if (credit.Refusal is not null) game.Refusals.Count(credit.Refusal, (int)credit.Code, call.Http.Request.Path.Value);
        return credit.Code == ResultCode.Success ? Reply.Ok(new AmountRecord(Money.CoinsText(credit.Coins))) : Reply.Fail(credit.Code);
    }

    /// <summary>
    /// The scene's backing rules, counted over every payment of the scene to the player (payment n is the one asked
    /// for): the n-th needs PassesFirst + (n - 1) × PassesPerClaim passes (9112) and n at most MaxClaims (9106); with
    /// merges or adverts as backing, n may not pass ClaimsAhead + the merges paid / MergesPerClaim + the adverts paid
    /// (9105: more play fills it). Null when the payment is backed.
    /// </summary>
    private static async Task<Credit?> Unbacked(IGameWriter w, Call call, GameContext game, Settings.SceneRewardSetting scene)
    {
        if (scene.PassesFirst == 0 && scene.MaxClaims == 0 && !scene.PlayBacked) return null;
        var n = (await w.GetTotalAsync(call.UserId, "scene:" + scene.SceneCode)).Count + 1;
        if (scene.MaxClaims > 0 && n > scene.MaxClaims)
            return new Credit(ResultCode.AlreadyClaimed, Refusal: "scene " + scene.SceneCode + " beyond its most payments");
        if (scene.PassesFirst > 0)
        {
            var passes = (await w.GetPassStatsAsync(call.UserId, game.Today(call.Now), game.Settings.Passes.DailyPassesForCounter)).Total;
            if (passes < scene.PassesFirst + (n - 1) * scene.PassesPerClaim)
                return new Credit(ResultCode.StageNotReached, Refusal: "scene " + scene.SceneCode + " without its passes");
        }
        if (scene.PlayBacked)
        {
            long backed = scene.ClaimsAhead;
            if (scene.MergesPerClaim > 0)
            {
                // merge cash paid counts merges at the later merges' rate: the first merges pay more, so never fewer
                var perClaim = Money.YuanToCoins(game.Settings.ClearReward.YuanPerMerge) * scene.MergesPerClaim;
                backed += Math.Max(0, (await w.GetTotalAsync(call.UserId, "kind:clear")).Coins) / Math.Max(1, perClaim);
            }
            if (scene.AdvertsBack) backed += (await w.GetTotalAsync(call.UserId, "kind:ad")).Count;
            if (n > backed)
                return new Credit(ResultCode.ClaimTooEarly, Refusal: "scene " + scene.SceneCode + " beyond the merges and adverts paid");
        }
        return null;
    }

    /// <summary>
    /// A cash task of the cash screen: only the configured stages, once each, once the player's passes
    /// have reached it. The advert doubling needs an advert of this player, verified by its reward
    /// claim, that has doubled nothing before.
    /// </summary>
    public static async Task<EnvelopeResult> PassReward(Call call, GameContext game)
    {
        if (!Money.TryParseInt(call.Query["passNum"], out var stage) || stage < 1) return Reply.Fail(ResultCode.BadParameters);
        var type = call.Query["type"];
        if (type is not (null or "ad")) return Reply.Fail(ResultCode.BadParameters);
        var rewards = game.Settings.PassRewards;
        var key = "pass:" + stage.ToString(CultureInfo.InvariantCulture);
        if (!rewards.Stages.TryGetValue(stage.ToString(CultureInfo.InvariantCulture), out var coins)) return Reply.Fail(ResultCode.BadParameters);
        var doubled = type == "ad" && rewards.AdMultiplier > 1;
        if (doubled) coins *= rewards.AdMultiplier;

        var credit = await game.Store.WriteAsync(async w =>
        {
            var passes = await w.GetPassStatsAsync(call.UserId, game.Today(call.Now), game.Settings.Passes.DailyPassesForCounter);
            if (passes.Total < stage) return new Credit(ResultCode.StageNotReached);
            string? advert = null;
            if (doubled && (advert = await w.FindUnusedAdvertAsync(call.UserId)) is null) return new Credit(ResultCode.BadAdSignature);
            if (!await w.TryClaimAsync(call.UserId, key, call.Now)) return new Credit(ResultCode.AlreadyClaimed);
            if (advert is not null) await w.UseAdvertAsync(advert, key);
            await w.ApplyAsync(new LedgerEntry(call.UserId, AccountKind.Cash, coins, "pass", key, call.Now));
            return new Credit(ResultCode.Success, coins);
        });
        return credit.Code == ResultCode.Success ? Reply.Ok(new AmountRecord(Money.CoinsText(credit.Coins))) : Reply.Fail(credit.Code);
    }

    /// <summary>
    /// The batch claim of merge cash, in yuan, paid out of a budget that play time fills at the fastest
    /// merging the board allows (see <see cref="Allowance"/>). Refused above the largest batch the client
    /// builds, and beyond what the time since the player's first login can have earned. A claim that carries
    /// a "claimId" is paid once: the same id again (its answer was lost, the game sends it again) is answered
    /// with what it was paid, and nothing more is paid.
    /// </summary>
    public static async Task<EnvelopeResult> ClearReward(Call call, GameContext game)
    {
        if (!Money.TryParseYuan(call.Query["amount"], out var yuan)) return Reply.Fail(ResultCode.BadParameters);
        var coins = Money.YuanToCoins(yuan);
        if (coins <= 0) return Reply.Fail(ResultCode.BadParameters);
        var claimId = call.Query["claimId"];
        if (claimId is not null && !IsClaimId(claimId)) return Reply.Fail(ResultCode.BadParameters);
        var limits = game.Settings.ClearReward;
        if (coins > Money.YuanToCoins(limits.MaxClaimYuan)) return Reply.Fail(ResultCode.ClaimTooLarge);

        var repeated = false;
        var credit = await game.Store.WriteAsync(async w =>
        {
            if (claimId is not null && await w.FindPaidClaimAsync(call.UserId, claimId) is long paid)
            {
                repeated = true;
                return new Credit(ResultCode.Success, paid);
            }
            var mark = await w.GetMarkAsync(call.UserId, "clear")
                ?? Allowance.HoldingAt((await game.Store.GetUserAsync(call.UserId))?.CreatedAt ?? call.Now, limits.YuanPerSecond, limits.NewPlayerYuan);
            var next = Allowance.Spend(mark, call.Now, limits.YuanPerSecond, limits.BankYuan, Money.ToYuan(coins));
            if (next is null) return new Credit(ResultCode.ClaimTooEarly);
            await w.SetMarkAsync(call.UserId, "clear", next.Value);
            await w.ApplyAsync(new LedgerEntry(call.UserId, AccountKind.Cash, coins, "clear", claimId is null ? "merge" : "merge:" + claimId, call.Now));
            if (claimId is not null) await w.RecordPaidClaimAsync(call.UserId, claimId, coins, call.Now, limits.RememberedClaims);
            return new Credit(ResultCode.Success, coins);
        });
        if (repeated) game.Log.LogInformation("User {UserId} sent the paid claim {ClaimId} again; answered without paying", call.UserId, claimId);
        return credit.Code == ResultCode.Success ? Reply.Ok(new AmountRecord(Money.CoinsText(credit.Coins))) : Reply.Fail(credit.Code);
    }

    /// <summary>Longest claim id taken; the game's are 32 hex digits.</summary>
    public const int MaxClaimIdLength = 64;

    /// <summary>A claim id: 8 to 64 letters, digits, '-' or '_' (nothing that needs escaping in a log or a query).</summary>
    public static bool IsClaimId(string id)
    {
        if (id.Length is < 8 or > MaxClaimIdLength) return false;
        foreach (var ch in id)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        return true;
    }

    /// <summary>Lower-case hex HMAC-SHA256 of transId + "." + ecpm under the advert SDK secret.</summary>
    public static string AdSignature(string transactionId, string ecpm, string secret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(transactionId + "." + ecpm)));

    /// <summary>
    /// The advert-financed reward: the SDK's signature must cover the transaction and its eCPM; the
    /// player's share of the impression's revenue goes to the red-envelope account, converted at the
    /// current gear's ratio, once per transaction id. A claim the game sends again ("resent" = "1") because
    /// the first answer never reached it is answered with what that transaction paid this player, and
    /// nothing more is paid; without the mark a used transaction id is refused as before.
    /// </summary>
    public static async Task<EnvelopeResult> AdReward(Call call, GameContext game)
    {
        var f = call.Form;
        var transId = f["transId"];
        var sign = f["sign"];
        var ecpmText = f["ecpm"];
        if (string.IsNullOrEmpty(transId) || transId.Length > 128 || string.IsNullOrEmpty(sign) || string.IsNullOrEmpty(f["placId"])
            || !Money.TryParseYuan(ecpmText, out var ecpm) || ecpm <= 0)
            return Reply.Fail(ResultCode.BadParameters);
        var ad = game.Settings.AdRevenue;
        if (!RequestSignature.Matches(AdSignature(transId, ecpmText!, ad.SdkSecret), sign)) return Reply.Fail(ResultCode.BadAdSignature);
        if (ecpm > ad.MaxEcpm) return Reply.Fail(ResultCode.BadParameters);

        var gap = (decimal)ad.MinSecondsBetweenAdverts;
        var resent = f["resent"] == "1";
        var repeated = false;
        var credit = await game.Store.WriteAsync(async w =>
        {
            // before the pace: the repeat pays nothing, and its first send may have been a moment ago
            if (resent && await w.FindAdTransactionCoinsAsync(transId, call.UserId, ecpmText!) is long paid)
            {
                repeated = true;
                return new Credit(ResultCode.Success, paid);
            }
            // one rewarded video at a time: no player finishes them faster than they last
            DateTimeOffset? next = null;
            if (gap > 0)
            {
                var mark = await w.GetMarkAsync(call.UserId, "advert") ?? Allowance.Full(call.Now, 1 / gap, 1);
                next = Allowance.Spend(mark, call.Now, 1 / gap, 1, 1);
                if (next is null) return new Credit(ResultCode.ClaimTooEarly);
            }
            var passes = await w.GetPassStatsAsync(call.UserId, game.Today(call.Now), game.Settings.Passes.DailyPassesForCounter);
            var ratio = Gears.Ratio(game.Gears.Current(passes.Total));
            // eCPM is revenue per thousand impressions in yuan
            var coins = (long)Math.Floor(ecpm / 1000m * ad.RevenueShare * Money.CoinsPerYuan / ratio);
            if (!await w.TryRecordAdTransactionAsync(transId, call.UserId, ecpmText!, coins, call.Now))
                return new Credit(ResultCode.TransactionReplayed);
            if (next is not null) await w.SetMarkAsync(call.UserId, "advert", next.Value);
            await w.ApplyAsync(new LedgerEntry(call.UserId, AccountKind.Red, coins, "ad", transId, call.Now));
            return new Credit(ResultCode.Success, coins);
        });
        if (credit.Code != ResultCode.Success) return Reply.Fail(credit.Code);
        if (repeated)
        {
            game.Log.LogInformation("User {UserId} sent a paid advert transaction again; answered with its {Coins} coins without paying", call.UserId, credit.Coins);
            return Reply.Ok(new AmountMsgRecord(ResultMessages.For(ResultCode.TransactionReplayed), Money.CoinsText(credit.Coins)));
        }
        game.Log.LogInformation("User {UserId} earned {Coins} coins from an advert", call.UserId, credit.Coins);
        return Reply.Ok(new AmountMsgRecord("", Money.CoinsText(credit.Coins)));
    }

    /// <summary>
    /// A turntable spin: a configured amount to the cash account, a few spins a day, spin n of the day only once the
    /// player has made PassesFirst + (n - 1) × PassesPerClaim passes that day (9112 before).
    /// </summary>
    public static async Task<EnvelopeResult> TurntableOpen(Call call, GameContext game)
    {
        var f = call.Form;
        if (!Money.TryParseInt(f["times"], out var times) || times < 1 || f["code"] != "Turntable" || f["type"] != "cash")
            return Reply.Fail(ResultCode.BadParameters);
        var table = game.Settings.Turntable;
        if (table.Coins.Count == 0 || table.DailySpins <= 0) return Reply.Fail(ResultCode.FeatureClosed);
        var coins = table.Coins[game.Draws.Next(0, table.Coins.Count)];
        var day = game.Today(call.Now);
        var credit = await game.Store.WriteAsync(async w =>
        {
            var spun = await w.GetDailyCounterAsync(call.UserId, "turntable", day);
            if (spun >= table.DailySpins) return new Credit(ResultCode.DailyLimitReached);
            // no screen of the game spins it: only a modified client asks, and play it has not made pays nothing
            if (table.PassesFirst > 0
                && (await w.GetPassStatsAsync(call.UserId, day, game.Settings.Passes.DailyPassesForCounter)).Today < table.PassesFirst + spun * table.PassesPerClaim)
                return new Credit(ResultCode.StageNotReached, Refusal: "turntable spin without today's passes");
            var spin = await w.IncrementDailyCounterAsync(call.UserId, "turntable", day);
            await w.ApplyAsync(new LedgerEntry(call.UserId, AccountKind.Cash, coins, "turntable", day + "#" + spin, call.Now));
            return new Credit(ResultCode.Success, spin);
        });
        if (credit.Refusal is not null) game.Refusals.Count(credit.Refusal, (int)credit.Code, call.Http.Request.Path.Value);
        return credit.Code == ResultCode.Success ? Reply.Ok(new TurntableRecord(Money.CoinsText(coins), (int)credit.Coins)) : Reply.Fail(credit.Code);
    }

    /// <summary>Turntable prizes are paid into the cash account at once, so there is nothing separate to draw.</summary>
    public static EnvelopeResult TurntableDraw(Call call)
    {
        if (call.Form["withdrawCode"] != "Turntable" || call.Form["itemType"] != "cash") return Reply.Fail(ResultCode.BadParameters);
        return Reply.Fail(ResultCode.FeatureClosed);
    }
}
