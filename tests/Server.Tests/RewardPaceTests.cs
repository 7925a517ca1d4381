/*
 * Checks the minimum time between paid adverts and between red-envelope offers, with the shipped
 * values in force. DefaultPaceServer removes the test settings for both, and the tests then claim,
 * advance the clock and claim again on either side of the limit.
 */
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

/// <summary>A server with the shipped pace of adverts and red-envelope offers.</summary>
public sealed class DefaultPaceServer : TestServer
{
    public override Task InitializeAsync()
    {
        var settings = BaseSettings();
        settings.Remove("Quillane:AdRevenue:MinSecondsBetweenAdverts");
        settings.Remove("Quillane:SceneRewards:0:MinSecondsBetween");
        return StartAsync(settings);
    }
}

public sealed class RewardPaceTests(DefaultPaceServer server) : IClassFixture<DefaultPaceServer>
{
    [Fact]
    public async Task Advert_rewards_come_no_faster_than_a_video_lasts_and_a_refused_one_keeps_its_transaction()
    {
        var c = await server.LoggedInAsync();
        Assert.Equal(6000, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-pace1-" + c.OpenId, "100"))).Code);
        // a rewarded video lasts 15 s
        server.Clock.Advance(TimeSpan.FromSeconds(14));
        Assert.Equal(9105, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-pace2-" + c.OpenId, "100"))).Code);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // The refused transaction id is sent again and is paid, so a refusal must not record it.
        // 14 + 1 = 15 s is already enough.
        Assert.Equal(6000, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-pace2-" + c.OpenId, "100"))).Code);
        Assert.Equal(2 * 50_000, await Play.BalanceAsync(c, "/accountV2/info"));
    }

    [Fact]
    public async Task Red_envelope_offers_pay_no_faster_than_merging_brings_them_round()
    {
        var c = await server.LoggedInAsync();
        async Task<int> Claim() => (await c.GetAsync("/scene/reward", ("sceneCode", "compose_reward"), ("currentQualifyNum", "99999"))).Code;
        // No merge or advert precedes this, so the claim relies on the offers the shipped settings
        // pay ahead of their backing. With none ahead it would get 9105 as well.
        Assert.Equal(6000, await Claim());
        Assert.Equal(9105, await Claim());
        server.Clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(6000, await Claim());
        Assert.Equal(2 * 2_000, await Play.BalanceAsync(c, "/account/info"));
    }
}
