/*
 * Drives a running test server over HTTP to check what follows from a player's passes: the day's
 * count, the count of days with five, the pace at which passes are accepted, and the ratio that
 * decides which withdrawal gear is open. Each test logs in, reports passes, moves the server's
 * clock and reads the result back through the endpoints. The tests share one server and one clock,
 * so they advance it by relative amounts and rely on no fixed date.
 */
using Quillane.Server.Protocol;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

public sealed class ProgressTests(TestServer server) : IClassFixture<TestServer>
{
    private static async Task<int> Today(GameClient c) => (await c.GetAsync("/pass/get/num")).Records.GetProperty("passNumToday").GetInt32();
    private static async Task<int> Eightieth(GameClient c) => (await c.GetAsync("/times/get/eightieth", ("type", "pass_80"))).Records.GetProperty("times").GetInt32();

    [Fact]
    public async Task Passes_count_per_day_and_pass_80_counts_days_with_five()
    {
        var c = await server.LoggedInAsync();
        await Play.PassesAsync(server, c, 4);
        Assert.Equal(4, await Today(c));
        Assert.Equal(0, await Eightieth(c));
        await Play.PassesAsync(server, c, 2);
        // The day now has 4 + 2 = 6 passes, so it has crossed five and counts once.
        Assert.Equal(1, (await c.GetAsync("/times/add/eightieth", ("type", "pass_80"))).Records.GetProperty("times").GetInt32());

        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(0, await Today(c));
        await Play.PassesAsync(server, c, 5);
        // Exactly five passes are enough: the second day is counted without a call to the add
        // endpoint.
        Assert.Equal(2, await Eightieth(c));
        Assert.Equal(6001, (await c.GetAsync("/times/get/eightieth", ("type", "pass_81"))).Code);
    }

    [Fact]
    public async Task Passes_come_no_faster_than_a_largest_candy_can_be_made()
    {
        var c = await server.LoggedInAsync();
        async Task<int> Pass() => (await c.GetAsync("/pass/add/num")).Code;
        // two finished at once are fine; a third right after is not
        Assert.Equal(6000, await Pass());
        Assert.Equal(6000, await Pass());
        Assert.Equal((int)ResultCode.PassTooEarly, await Pass());
        // a largest candy takes 63 merges at least, 79 s at the fastest merging
        server.Clock.Advance(TimeSpan.FromSeconds(75));
        Assert.Equal((int)ResultCode.PassTooEarly, await Pass());
        // At 48 merges a minute, 63 merges take 78.75 s, so 75 s is too short and 75 + 4 = 79 s is
        // enough for one pass.
        server.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(6000, await Pass());
        Assert.Equal((int)ResultCode.PassTooEarly, await Pass());
        // idle hours bank no more than the burst
        server.Clock.Advance(TimeSpan.FromHours(5));
        // Five hours would hold over 200 passes at 79 s each, yet two are accepted and the third
        // is refused.
        Assert.Equal(6000, await Pass());
        Assert.Equal(6000, await Pass());
        Assert.Equal((int)ResultCode.PassTooEarly, await Pass());
    }

    [Fact]
    public async Task The_current_ratio_follows_total_passes_and_sets_the_withdrawal_gear()
    {
        var c = await server.LoggedInAsync();
        async Task<string> Current() => (await c.GetAsync("/scene/getUserCurrentRatio")).Records.GetProperty("id").GetString()!;
        Assert.Equal("101", await Current());
        // a gear the player has not reached, or the first-withdrawal twin of one, is not accepted
        Assert.Equal(9103, (await c.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "102"))).Code);
        // The balance is still empty, so 9103 rather than 9102 shows that the gear is judged
        // before the money.
        Assert.Equal(9103, (await c.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "103"))).Code);
        await Play.PassesAsync(server, c, 20);
        Assert.Equal("102", await Current());

        // at 1.2% the advert credit is converted at the new ratio, and the twin pays on the first withdrawal only
        Assert.Equal(6000, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-gear-" + c.OpenId, "1200"))).Code);
        // 500,000 at 1.2% is the 6000 paid out below; at 1% the same advert would have given
        // 600,000.
        Assert.Equal(500_000, await Play.BalanceAsync(c, "/accountV2/info"));
        var first = await c.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "103"));
        Assert.Equal("6000", first.Records.GetProperty("amount").GetString());
        // A second advert refills the balance, so the next refusal is about the used-up twin and
        // not about missing money.
        Assert.Equal(6000, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-gear2-" + c.OpenId, "1200"))).Code);
        Assert.Equal(9103, (await c.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "103"))).Code);
        // Gear 101 stays open after the player has moved up to 102.
        Assert.Equal(6000, (await c.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "101"))).Code);
    }
}
