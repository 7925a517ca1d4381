using Quillane.Server.Storage;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

public sealed class MoneyTests(TestServer server) : IClassFixture<TestServer>
{
    private IGameStore Store => (IGameStore)server.Server.Services.GetService(typeof(IGameStore))!;

    private static async Task<long> UserIdAsync(GameClient c) =>
        long.Parse((await c.GetAsync("/user/info")).Records.GetProperty("id").GetString()!);

    [Fact]
    public async Task Fifty_concurrent_withdrawals_of_one_balance_pay_once()
    {
        var c = await server.LoggedInAsync();
        Assert.Equal(6000, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-50-" + c.OpenId, "1000"))).Code);
        var before = await Play.BalanceAsync(c, "/accountV2/info");
        Assert.Equal(500_000, before); // 1000 / 1000 * 0.5 share * 10,000 / ratio 0.01

        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => c.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "101"))));

        Assert.Single(answers, a => a.Code == 6000);
        Assert.All(answers.Where(a => a.Code != 6000), a => Assert.Equal(9102, a.Code));
        Assert.Equal("5000", answers.Single(a => a.Code == 6000).Records.GetProperty("amount").GetString());
        Assert.Equal(0, await Play.BalanceAsync(c, "/accountV2/info"));
        var list = await c.GetAsync("/accountV2/withdraw/list", ("page", "1"), ("size", "50"));
        Assert.Equal(1, list.Records.GetProperty("total").GetInt32());
        Assert.Equal(0.5m, list.Records.GetProperty("records")[0].GetProperty("cashAmount").GetDecimal());
    }

    [Fact]
    public async Task An_advert_transaction_credits_once_and_only_with_the_sdk_signature()
    {
        var c = await server.LoggedInAsync();
        var other = await server.LoggedInAsync();
        var id = "t-once-" + c.OpenId;

        var first = await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody(id, "50.5"));
        Assert.Equal(6000, first.Code);
        Assert.Equal("25250", first.Records.GetProperty("amount").GetString());
        Assert.Equal(9109, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody(id, "50.5"))).Code);
        Assert.Equal(9109, (await other.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody(id, "50.5"))).Code);
        Assert.Equal(25_250, await Play.BalanceAsync(c, "/accountV2/info"));
        Assert.Equal(0, await Play.BalanceAsync(other, "/accountV2/info"));

        // a raised eCPM no longer matches the SDK's signature
        var forged = Play.AdBody("t-forged-" + c.OpenId, "5000", sign: Play.AdSign("t-forged-" + c.OpenId, "50"));
        Assert.Equal(9110, (await c.PostAsync("/ecpm/reward/multiple/v2", forged)).Code);
        Assert.Equal(9110, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-x", "50", sign: Play.AdSign("t-x", "50", "wrong")))).Code);
        Assert.Equal(6001, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-neg", "-5"))).Code);
        Assert.Equal(25_250, await Play.BalanceAsync(c, "/accountV2/info"));
    }

    [Fact]
    public async Task Clear_reward_is_refused_above_the_batch_limit_and_sooner_than_merging_allows()
    {
        var c = await server.LoggedInAsync();
        // 1.01 yuan needs 5.05 s of the fastest merging (0.2 yuan/s) since the account was made
        Assert.Equal(9105, (await c.GetAsync("/pass/clear/reward", ("amount", "1.01"))).Code);
        server.Clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(9104, (await c.GetAsync("/pass/clear/reward", ("amount", "1.06"))).Code);
        Assert.Equal(6000, (await c.GetAsync("/pass/clear/reward", ("amount", "1.01"))).Code);
        Assert.Equal(10_100, await Play.BalanceAsync(c, "/account/info"));

        server.Clock.Advance(TimeSpan.FromSeconds(4));
        Assert.Equal(9105, (await c.GetAsync("/pass/clear/reward", ("amount", "1.03"))).Code);
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(6000, (await c.GetAsync("/pass/clear/reward", ("amount", "1.0299999"))).Code);
        Assert.Equal(20_400, await Play.BalanceAsync(c, "/account/info"));

        foreach (var bad in new[] { "0", "-1", "abc", "1e3", "" })
            Assert.Equal(6001, (await c.GetAsync("/pass/clear/reward", ("amount", bad))).Code);
        Assert.Equal(20_400, await Play.BalanceAsync(c, "/account/info"));
    }

    [Fact]
    public async Task Scene_rewards_credit_the_account_they_name_within_their_once_rules()
    {
        var c = await server.LoggedInAsync();
        async Task<int> Claim(string scene, string qualify) =>
            (await c.GetAsync("/scene/reward/v2", ("sceneCode", scene), ("currentQualifyNum", qualify))).Code;

        Assert.Equal(6000, await Claim("NewUser_reward", "1"));
        Assert.Equal(9106, await Claim("NewUser_reward", "1"));
        Assert.Equal(6000, await Claim("test_new", "1"));
        Assert.Equal(9106, await Claim("test_new", "1"));
        Assert.Equal(6000, await Claim("withdrawal_success", "1"));
        Assert.Equal(9106, await Claim("withdrawal_success", "1"));
        Assert.Equal(6000, await Claim("withdrawal_success", "2"));
        Assert.Equal(6001, await Claim("withdrawal_success", "5"));
        Assert.Equal(6000, await Claim("compose_reward", "99999"));
        Assert.Equal(6000, await Claim("compose_reward", "99999"));
        Assert.Equal(6000, await Claim("EcpmTask_Reward", "1"));
        Assert.Equal(9108, await Claim("no_such_scene", "1"));

        Assert.Equal(13_000 + 2 * 2_000, await Play.BalanceAsync(c, "/account/info"));
        Assert.Equal(5_000 + 2 * 10_000 + 3_000, await Play.BalanceAsync(c, "/accountV2/info"));
    }

    [Fact]
    public async Task Daily_limits_reset_with_the_day()
    {
        var c = await server.LoggedInAsync();
        for (var i = 0; i < 20; i++)
            Assert.Equal(6000, (await c.GetAsync("/scene/reward/v2", ("sceneCode", "EcpmTask_Reward2"), ("currentQualifyNum", "2"))).Code);
        Assert.Equal(9107, (await c.GetAsync("/scene/reward/v2", ("sceneCode", "EcpmTask_Reward2"), ("currentQualifyNum", "2"))).Code);
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(6000, (await c.GetAsync("/scene/reward/v2", ("sceneCode", "EcpmTask_Reward2"), ("currentQualifyNum", "2"))).Code);
    }

    [Fact]
    public async Task Cash_tasks_pay_once_per_stage_reached()
    {
        var c = await server.LoggedInAsync();
        Assert.Equal(9112, (await c.GetAsync("/pass/reward", ("passNum", "1"))).Code);
        await Play.PassesAsync(server, c, 3);
        var paid = await c.GetAsync("/pass/reward", ("passNum", "3"), ("type", "ad"));
        Assert.Equal("10000", paid.Records.GetProperty("amount").GetString()); // 5000 doubled by the advert
        Assert.Equal(9106, (await c.GetAsync("/pass/reward", ("passNum", "3"))).Code);
        Assert.Equal("3000", (await c.GetAsync("/pass/reward", ("passNum", "1"))).Records.GetProperty("amount").GetString());
        Assert.Equal(9112, (await c.GetAsync("/pass/reward", ("passNum", "4"))).Code);
        Assert.Equal(6001, (await c.GetAsync("/pass/reward", ("passNum", "2"), ("type", "bonus"))).Code);
        Assert.Equal(13_000, await Play.BalanceAsync(c, "/account/info"));
    }

    [Fact]
    public async Task Cash_withdrawal_needs_the_whole_amount()
    {
        var c = await server.LoggedInAsync();
        var option = (await c.GetAsync("/account/withdraw/dictionary", ("currencyType", "0"))).Records;
        var code = option.GetProperty("withdrawCode").GetString()!;
        Assert.Equal(9101, (await c.GetAsync("/account/withdraw/create", ("withdrawCode", code), ("captchaValue", "no"))).Code);
        Assert.Equal(9103, (await c.GetAsync("/account/withdraw/create", ("withdrawCode", "nope"), ("captchaValue", "no"))).Code);
        Assert.Equal(0, await Play.BalanceAsync(c, "/account/info"));
    }

    [Fact]
    public async Task Concurrent_rewards_and_withdrawals_keep_the_ledger_consistent()
    {
        var players = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => server.LoggedInAsync()));
        var work = new List<Task<Answer>>();
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            for (var k = 0; k < 15; k++)
            {
                work.Add(p.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody($"t-mix-{i}-{k}-{p.OpenId}", "100")));
                work.Add(p.GetAsync("/scene/reward", ("sceneCode", "compose_reward"), ("currentQualifyNum", "99999")));
                work.Add(p.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "101")));
            }
        }
        var answers = await Task.WhenAll(work);
        Assert.All(answers, a => Assert.Contains(a.Code, new[] { 6000, 9102 }));

        long paidOut = 0;
        foreach (var p in players)
        {
            var id = await UserIdAsync(p);
            foreach (var account in new[] { AccountKind.Cash, AccountKind.Red })
            {
                var snapshot = await Store.GetAccountAsync(id, account);
                Assert.Equal(await Store.SumLedgerAsync(id, account), snapshot.BalanceCoins);
                Assert.True(snapshot.BalanceCoins >= 0);
            }
            Assert.Equal(15 * 2_000, await Play.BalanceAsync(p, "/account/info"));
            var red = await Store.GetAccountAsync(id, AccountKind.Red);
            // every advert credit is either still in the balance or was debited by a withdrawal
            var page = await Store.ListWithdrawalsAsync(id, 1, 50);
            paidOut += page.Records.Sum(r => r.PaidCoins);
            Assert.Equal(15 * 50_000, red.CreditedCoins);
        }
        Assert.True(paidOut > 0);
    }
}
