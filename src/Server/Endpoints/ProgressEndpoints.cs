/*
 * Records finished passes and reports the progress derived from them: today's count, days that
 * reached the daily threshold, and the current gear. AddPass is the only handler that writes; the
 * others read pass statistics or settings. Because the day counter and the gear come from the
 * stored passes, nothing else has to be updated when a pass is added.
 */
using System.Globalization;
using Quillane.Server.Economy;
using Quillane.Server.Protocol;

namespace Quillane.Server.Endpoints;

public static class ProgressEndpoints
{
    private const string PassCounter = "pass_80";

    public static void MapProgress(this IEndpointRouteBuilder routes)
    {
        routes.MapSignedGet("/pass/add/num", AddPass);
        routes.MapSignedGet("/pass/get/num", PassNum);
        routes.MapSignedGet("/times/add/eightieth", AddEightieth);
        routes.MapSignedGet("/times/get/eightieth", GetEightieth);
        routes.MapSignedGet("/scene/list", SceneList);
        routes.MapSignedGet("/scene/getUserCurrentRatio", CurrentRatio);
        routes.MapSignedGet("/rate/getRate", Rate);
    }

    /// <summary>
    /// One pass (a largest candy). Passes come no faster than a largest candy can be made, with a small
    /// burst for two finished at once; beyond that they are refused.
    /// </summary>
    public static async Task<EnvelopeResult> AddPass(Call call, GameContext game)
    {
        var limits = game.Settings.Passes;
        // Passes regained per second: at 20 seconds per pass the rate is 0.05.
        var rate = 1m / limits.SecondsPerPass;
        var result = await game.Store.WriteAsync(async w =>
        {
            // A player without a mark starts with a full allowance, so the first passes up to
            // PassBurst are accepted at once.
            var mark = await w.GetMarkAsync(call.UserId, "pass") ?? Allowance.Full(call.Now, rate, limits.PassBurst);
            var next = Allowance.Spend(mark, call.Now, rate, limits.PassBurst, 1);
            // Returns before the mark is stored, so a refused attempt costs the player no
            // allowance.
            if (next is null) return ((ResultCode, int))(ResultCode.PassTooEarly, 0);
            await w.SetMarkAsync(call.UserId, "pass", next.Value);
            // Written in the same transaction as the mark, so the allowance spent and the pass
            // counted cannot drift apart.
            var stats = await w.AddPassAsync(call.UserId, game.Today(call.Now), limits.DailyPassesForCounter);
            return (ResultCode.Success, stats.Today);
        });
        return result.Item1 == ResultCode.Success ? Reply.Ok(new PassNumRecord(result.Item2)) : Reply.Fail(result.Item1);
    }

    public static async Task<EnvelopeResult> PassNum(Call call, GameContext game)
    {
        var stats = await game.Store.GetPassStatsAsync(call.UserId, game.Today(call.Now), game.Settings.Passes.DailyPassesForCounter, call.Http.RequestAborted);
        return Reply.Ok(new PassNumRecord(stats.Today));
    }

    /// <summary>The counter is derived from the pass counts (days with enough passes), so adding only reports it.</summary>
    public static Task<EnvelopeResult> AddEightieth(Call call, GameContext game) => GetEightieth(call, game);

    public static async Task<EnvelopeResult> GetEightieth(Call call, GameContext game)
    {
        // Also guards the add route, which delegates here.
        if (call.Query["type"] != PassCounter) return Reply.Fail(ResultCode.BadParameters);
        var stats = await game.Store.GetPassStatsAsync(call.UserId, game.Today(call.Now), game.Settings.Passes.DailyPassesForCounter, call.Http.RequestAborted);
        return Reply.Ok(new TimesRecord(stats.DaysAtThreshold));
    }

    public static EnvelopeResult SceneList(Call call, GameContext game)
    {
        // Gears come first, then scene rewards, in one list of the same record. A gear carries its
        // pass requirement and ratio; a reward has 0 and "0" there and shows its account through
        // the prize type.
        var list = new List<SceneRecord>();
        foreach (var g in game.Settings.Gears)
            list.Add(new SceneRecord(g.SceneDesc, "withdraw", g.Id, g.QualifyNum, g.SceneDesc, "withdraw", g.Id, g.Ratio));
        foreach (var s in game.Settings.SceneRewards)
            list.Add(new SceneRecord(s.SceneName, s.Account == "red" ? "redPacket" : "cash", s.Id, 0, s.SceneName, s.SceneCode, s.Id, "0"));
        return Reply.Ok(list);
    }

    public static async Task<EnvelopeResult> CurrentRatio(Call call, GameContext game)
    {
        var stats = await game.Store.GetPassStatsAsync(call.UserId, game.Today(call.Now), game.Settings.Passes.DailyPassesForCounter, call.Http.RequestAborted);
        // The gear follows passes over all days, not just today's.
        return Reply.Ok(new IdRecord(game.Gears.Current(stats.Total).Id));
    }

    public static EnvelopeResult Rate(Call call, GameContext game) => Reply.Ok(new RateRecord(game.Settings.Rate));
}
