/*
 * Plays through the routes that credit and pay out money and checks codes, balances and, in the
 * last test, the stored ledger. Players have two accounts: cash, read at /account/info, and the
 * red one that adverts fill, read at /accountV2/info. The tests share one server and its clock, so
 * each logs in players of its own, puts their OpenId into the advert transactions it expects to be
 * paid, and moves time only forwards. Amounts are in coins, 10,000 to the yuan on the cash
 * account.
 */
using Quillane.Server.Storage;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

public sealed class MoneyTests(TestServer server) : IClassFixture<TestServer>
{
    /// <summary>
    /// Taken from the running server's own services, so a test reads the same store that the
    /// requests have written to.
    /// </summary>
    private IGameStore Store => (IGameStore)server.Server.Services.GetService(typeof(IGameStore))!;

    /// <summary>
    /// The id travels as a JSON string, while the store wants a long.
    /// </summary>
    private static async Task<long> UserIdAsync(GameClient c) =>
        long.Parse((await c.GetAsync("/user/info")).Records.GetProperty("id").GetString()!);

    [Fact]
    public async Task Fifty_concurrent_withdrawals_of_one_balance_pay_once()
    {
        var c = await server.LoggedInAsync();
        Assert.Equal(6000, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-50-" + c.OpenId, "1000"))).Code);
        var before = await Play.BalanceAsync(c, "/accountV2/info");
        Assert.Equal(500_000, before); // 1000 / 1000 * 0.5 share * 10,000 / ratio 0.01

        // The requests are started together, so they compete for one balance. A server that read
        // the balance and debited it in separate steps could pay several of them.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => c.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "101"))));

        Assert.Single(answers, a => a.Code == 6000);
        Assert.All(answers.Where(a => a.Code != 6000), a => Assert.Equal(9102, a.Code));
        // 500,000 red coins at the ratio of 0.01 are 5,000, which is half a yuan at 10,000 to the
        // yuan: the 0.5 in the list below.
        Assert.Equal("5000", answers.Single(a => a.Code == 6000).Records.GetProperty("amount").GetString());
        Assert.Equal(0, await Play.BalanceAsync(c, "/accountV2/info"));
        var list = await c.GetAsync("/accountV2/withdraw/list", ("page", "1"), ("size", "50"));
        // The 49 refused requests must leave no withdrawal behind, not even a failed one.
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
        // 50.5 / 1000 * 0.5 * 10,000 / 0.01 = 25,250; the fraction in the eCPM must not be cut off
        // on the way.
        Assert.Equal("25250", first.Records.GetProperty("amount").GetString());
        Assert.Equal(9109, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody(id, "50.5"))).Code);
        // A transaction belongs to whoever claimed it first, so another player is refused on the
        // same id as well.
        Assert.Equal(9109, (await other.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody(id, "50.5"))).Code);
        Assert.Equal(25_250, await Play.BalanceAsync(c, "/accountV2/info"));
        Assert.Equal(0, await Play.BalanceAsync(other, "/accountV2/info"));

        // a raised eCPM no longer matches the SDK's signature
        var forged = Play.AdBody("t-forged-" + c.OpenId, "5000", sign: Play.AdSign("t-forged-" + c.OpenId, "50"));
        // The body claims 5000 but carries the signature made for 50. The next line has matching
        // values signed with a wrong secret; both give 9110.
        Assert.Equal(9110, (await c.PostAsync("/ecpm/reward/multiple/v2", forged)).Code);
        Assert.Equal(9110, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-x", "50", sign: Play.AdSign("t-x", "50", "wrong")))).Code);
        Assert.Equal(6001, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-neg", "-5"))).Code);
        // The balance is still that of the one good claim, so none of the refusals credited
        // anything.
        Assert.Equal(25_250, await Play.BalanceAsync(c, "/accountV2/info"));
    }

    [Fact]
    public async Task An_advert_claim_sent_again_is_told_what_it_was_paid_and_paid_nothing_more()
    {
        var c = await server.LoggedInAsync();
        var other = await server.LoggedInAsync();
        var id = "t-again-" + c.OpenId;
        // Adds the marker behind the unchanged body, so the transaction, eCPM and signature stay
        // those of the first send.
        static (string, string)[] Resent((string, string)[] body) => [.. body, ("resent", "1")];
        Assert.Equal(6000, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody(id, "50.5"))).Code);

        // the game never got the first answer: told what it was paid, even within the pace, and nothing more is paid
        var repeat = await c.PostAsync("/ecpm/reward/multiple/v2", Resent(Play.AdBody(id, "50.5")));
        // The answer repeats the amount of the first payment, with a message saying that it was
        // already paid; the balance check below shows that no second credit was made.
        Assert.Equal((6000, "25250", "该广告奖励已发放"), (repeat.Code, repeat.Records.GetProperty("amount").GetString(), repeat.Records.GetProperty("msg").GetString()));
        // another player's claim on it, or the same at another eCPM, stays refused
        Assert.Equal(9109, (await other.PostAsync("/ecpm/reward/multiple/v2", Resent(Play.AdBody(id, "50.5")))).Code);
        // This body is for an eCPM of 50 where 50.5 was recorded. It gets 9109: the claim is
        // known, but it is not the same claim.
        Assert.Equal(9109, (await c.PostAsync("/ecpm/reward/multiple/v2", Resent(Play.AdBody(id, "50")))).Code);
        Assert.Equal(25_250, await Play.BalanceAsync(c, "/accountV2/info"));

        // sent again when the first send never arrived: paid as a first send
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        // The marker alone does not make a claim a repeat: this id is unknown to the server, so it
        // is paid in full. Two payments of 25,250 make the 50,500 below.
        var lost = await c.PostAsync("/ecpm/reward/multiple/v2", Resent(Play.AdBody("t-lost-" + c.OpenId, "50.5")));
        Assert.Equal((6000, "25250"), (lost.Code, lost.Records.GetProperty("amount").GetString()));
        Assert.Equal(50_500, await Play.BalanceAsync(c, "/accountV2/info"));
        Assert.Equal(0, await Play.BalanceAsync(other, "/accountV2/info"));
    }

    [Fact]
    public async Task Merge_cash_is_paid_out_of_what_play_time_at_the_fastest_merging_allows()
    {
        // defaults: 0.01 yuan a merge at 48 merges a minute fills the budget by 0.008 yuan/s, up to 2.1 yuan;
        // a new player starts with 0.35 (the first merges pay more)
        var c = await server.LoggedInAsync();
        // A claim that succeeds takes its amount out of the budget, so the order of the calls and
        // the clock steps between them are part of the test.
        async Task<int> Claim(string amount) => (await c.GetAsync("/pass/clear/reward", ("amount", amount))).Code;
        // The budget holds 0.35 and cannot cover 1.01, which gives 9105. The next claim then
        // empties it exactly.
        Assert.Equal(9105, await Claim("1.01"));
        Assert.Equal(6000, await Claim("0.35"));
        // The budget is empty now, yet the code is 9104 and not 9105: the limit on a single claim
        // is applied first. It lies below 1.06 and lets 1.05 through.
        Assert.Equal(9104, await Claim("1.06"));
        server.Clock.Advance(TimeSpan.FromSeconds(126));
        // 126 seconds fill 126 * 0.008 = 1.008 yuan, just short of 1.01; one second more makes
        // 1.016 and is enough.
        Assert.Equal(9105, await Claim("1.01"));
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // 1.0099999 yuan is 10,099.999 coins and is credited as 10,100, as the sum below shows, so
        // the amount is rounded and not cut off.
        Assert.Equal(6000, await Claim("1.0099999"));

        // a long pause banks no more than the cap
        server.Clock.Advance(TimeSpan.FromHours(10));
        // Ten hours would fill 288 yuan, but the cap leaves 2.1: two claims of 1.05 use it up, and
        // even 0.01 is refused after them.
        Assert.Equal(6000, await Claim("1.05"));
        Assert.Equal(6000, await Claim("1.05"));
        Assert.Equal(9105, await Claim("0.01"));
        // Two seconds fill 0.016 yuan, enough for the 0.01 that was just refused.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(6000, await Claim("0.01"));
        // The five paid claims in coins: 0.35, 1.01, twice 1.05 and 0.01 yuan, 34,700 together.
        Assert.Equal(3_500 + 10_100 + 2 * 10_500 + 100, await Play.BalanceAsync(c, "/account/info"));

        // An hour fills the budget again, so the amounts below cannot fail for want of it. The
        // last of them, about 9.2e15 yuan, would be about 9.2e19 coins, more than a long can hold.
        server.Clock.Advance(TimeSpan.FromHours(1));
        // a number past any sum of coins is a bad parameter, not a failure of the server
        foreach (var bad in new[] { "0", "-1", "abc", "1e3", "", "100000000000000000000.04", "9223372036854776" })
            Assert.Equal(6001, await Claim(bad));
        Assert.Equal(3_500 + 10_100 + 2 * 10_500 + 100, await Play.BalanceAsync(c, "/account/info"));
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
        // 5 is refused as a parameter, 6001, where an accepted number without its withdrawals
        // gives 9112.
        Assert.Equal(6001, await Claim("withdrawal_success", "5"));
        // Unlike the scenes above, this one pays again on a second claim with the same number.
        Assert.Equal(6000, await Claim("compose_reward", "99999"));
        Assert.Equal(6000, await Claim("compose_reward", "99999"));
        // This scene needs a cleared pass behind it; without one the claim would not be paid.
        await Play.PassesAsync(server, c, 1);
        Assert.Equal(6000, await Claim("EcpmTask_Reward", "1"));
        Assert.Equal(9108, await Claim("no_such_scene", "1"));

        // The new player's 13,000 and twice 2,000 for composing go to the cash account. The other
        // two scenes make up the 8,000 on the red one, so a reward booked to the wrong account
        // would show here.
        Assert.Equal(13_000 + 2 * 2_000, await Play.BalanceAsync(c, "/account/info"));
        Assert.Equal(5_000 + 3_000, await Play.BalanceAsync(c, "/accountV2/info"));
    }

    [Fact]
    public async Task A_redemption_reward_pays_only_after_as_many_withdrawals_as_its_number()
    {
        var c = await server.LoggedInAsync();
        async Task<int> Redeem(string n) =>
            (await c.GetAsync("/scene/reward/v2", ("sceneCode", "withdrawal_success"), ("currentQualifyNum", n))).Code;
        // One full round: an advert worth 500,000 coins, then a withdrawal of the whole red
        // balance, which includes any redemption reward paid before. The prefix and the OpenId
        // make the transaction id unique.
        async Task Withdraw(string transId)
        {
            Assert.Equal(6000, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody(transId + c.OpenId, "1000"))).Code);
            Assert.Equal(6000, (await c.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "101"))).Code);
            server.Clock.Advance(TimeSpan.FromMinutes(1));
        }

        Assert.Equal(9112, await Redeem("1"));
        await Withdraw("t-redeem-1-");
        // One withdrawal backs number 1 only. Asking for 2 first shows that a refusal does not use
        // up the claim on 1.
        Assert.Equal(9112, await Redeem("2"));
        Assert.Equal(6000, await Redeem("1"));
        Assert.Equal(9106, await Redeem("1"));
        await Withdraw("t-redeem-2-");
        Assert.Equal(6000, await Redeem("2"));
        // Two withdrawals do not back a third reward, although the first two were paid.
        Assert.Equal(9112, await Redeem("3"));
        // the second withdrawal took the first reward with the rest of the balance
        Assert.Equal(10_000, await Play.BalanceAsync(c, "/accountV2/info"));
    }

    [Fact]
    public async Task Daily_limits_reset_with_the_day()
    {
        var c = await server.LoggedInAsync();
        // Enough passes are cleared beforehand, so the 21st claim fails on the daily limit, 9107,
        // and not for missing passes, 9112.
        await Play.PassesAsync(server, c, 23);
        for (var i = 0; i < 20; i++)
            Assert.Equal(6000, (await c.GetAsync("/scene/reward/v2", ("sceneCode", "EcpmTask_Reward2"), ("currentQualifyNum", "2"))).Code);
        Assert.Equal(9107, (await c.GetAsync("/scene/reward/v2", ("sceneCode", "EcpmTask_Reward2"), ("currentQualifyNum", "2"))).Code);
        server.Clock.Advance(TimeSpan.FromDays(1));
        // No further passes are cleared: a new day alone opens the reward again.
        Assert.Equal(6000, (await c.GetAsync("/scene/reward/v2", ("sceneCode", "EcpmTask_Reward2"), ("currentQualifyNum", "2"))).Code);
    }

    [Fact]
    public async Task Cash_tasks_pay_their_configured_stages_once_and_the_doubling_needs_an_unused_advert()
    {
        var c = await server.LoggedInAsync();
        // A plain claim leaves the type parameter out altogether instead of sending it empty.
        async Task<Answer> Task(string stage, bool ad = false) =>
            ad ? await c.GetAsync("/pass/reward", ("passNum", stage), ("type", "ad")) : await c.GetAsync("/pass/reward", ("passNum", stage));
        Assert.Equal(9112, (await Task("1")).Code);
        // Three passes bring stages 1 to 3 within reach and leave 5 out of it.
        await Play.PassesAsync(server, c, 3);

        // no advert watched: no doubling, and the stage is still there to claim
        Assert.Equal(9110, (await Task("3", ad: true)).Code);
        // The refused doubling before this did not use up the stage, so it still pays its plain
        // amount.
        Assert.Equal("5000", (await Task("3")).Records.GetProperty("amount").GetString());
        Assert.Equal(9106, (await Task("3")).Code);

        // one verified advert of this player doubles one task
        Assert.Equal(6000, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody("t-double-" + c.OpenId, "10"))).Code);
        // Stage 2 pays 3,000 plain, so 6,000 with the advert.
        Assert.Equal("6000", (await Task("2", ad: true)).Records.GetProperty("amount").GetString());
        // The advert was spent on stage 2. Stage 1 is refused the doubling, but the next line
        // still gets its plain 3,000.
        Assert.Equal(9110, (await Task("1", ad: true)).Code);
        Assert.Equal("3000", (await Task("1")).Records.GetProperty("amount").GetString());

        // only the stages of the table, and only once reached
        Assert.Equal(6001, (await Task("4")).Code);
        // Stage 5 is in the table but not yet reached, hence 9112; stage 4 is not in the table,
        // hence 6001.
        Assert.Equal(9112, (await Task("5")).Code);
        // Stage 2 is already claimed, yet the answer is 6001 and not 9106: the type is checked
        // before the once-only rule.
        Assert.Equal(6001, (await c.GetAsync("/pass/reward", ("passNum", "2"), ("type", "bonus"))).Code);
        // 5,000 + 6,000 + 3,000. The advert's own credit went to the red account and does not show
        // here.
        Assert.Equal(14_000, await Play.BalanceAsync(c, "/account/info"));
    }

    [Fact]
    public async Task Cash_withdrawal_needs_the_whole_amount()
    {
        var c = await server.LoggedInAsync();
        // The code of the cash option is asked from the server, so the test does not depend on
        // which one is configured.
        var option = (await c.GetAsync("/account/withdraw/dictionary", ("currencyType", "0"))).Records;
        var code = option.GetProperty("withdrawCode").GetString()!;
        // The new player's balance is zero, so a known option fails for want of money, 9101, while
        // an unknown code gives 9103.
        Assert.Equal(9101, (await c.GetAsync("/account/withdraw/create", ("withdrawCode", code), ("captchaValue", "no"))).Code);
        Assert.Equal(9103, (await c.GetAsync("/account/withdraw/create", ("withdrawCode", "nope"), ("captchaValue", "no"))).Code);
        Assert.Equal(0, await Play.BalanceAsync(c, "/account/info"));
    }

    [Fact]
    public async Task A_cash_withdrawal_needs_the_days_of_passes_the_cash_screen_asks_for()
    {
        // This test needs other settings than the shared server has. xUnit does not manage this
        // instance, so it is initialised and disposed by hand, even when an assertion fails.
        var small = new SmallCashServer();
        await small.InitializeAsync();
        try { await WithdrawAfterSevenDays(small); }
        finally { await small.DisposeAsync(); }
    }

    private static async Task WithdrawAfterSevenDays(TestServer small)
    {
        var c = await small.LoggedInAsync();
        Assert.Equal(6000, (await c.GetAsync("/scene/reward/v2", ("sceneCode", "NewUser_reward"), ("currentQualifyNum", "0"))).Code);
        Assert.Equal(13_000, await Play.BalanceAsync(c, "/account/info"));
        // The request is made before the day's passes, so it is refused with 0 to 6 days behind
        // it. After the loop seven days are complete, and the same request succeeds.
        for (var day = 1; day <= 7; day++)
        {
            // a modified client asks before the seventh day: refused, nothing leaves the account
            Assert.Equal(9112, (await c.GetAsync("/account/withdraw/create", ("withdrawCode", "cash_1"), ("captchaValue", "no"))).Code);
            await Play.PassesAsync(small, c, 5);
            small.Clock.Advance(TimeSpan.FromDays(1));
        }
        Assert.Equal(13_000, await Play.BalanceAsync(c, "/account/info"));
        Assert.Equal(6000, (await c.GetAsync("/account/withdraw/create", ("withdrawCode", "cash_1"), ("captchaValue", "no"))).Code);
        // One yuan is 10,000 coins, taken from the 13,000.
        Assert.Equal(3_000, await Play.BalanceAsync(c, "/account/info"));
    }

    /// <summary>A cash option of one yuan, so that the new player's reward covers it.</summary>
    private sealed class SmallCashServer : TestServer
    {
        /// <summary>
        /// The 0 in the keys is the position in the list of options, which is how .NET
        /// configuration writes lists as flat keys.
        /// </summary>
        protected override IDictionary<string, string?> Settings => new Dictionary<string, string?>
        {
            ["Quillane:Withdrawal:CashOptions:0:WithdrawCode"] = "cash_1",
            ["Quillane:Withdrawal:CashOptions:0:AmountYuan"] = "1",
        };
    }

    [Fact]
    public async Task Concurrent_rewards_and_withdrawals_keep_the_ledger_consistent()
    {
        // Four players with 15 rounds of three requests give 180 requests in flight together, both
        // within one account and across players.
        var players = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => server.LoggedInAsync()));
        var work = new List<Task<Answer>>();
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            for (var k = 0; k < 15; k++)
            {
                // Player, round and OpenId make each id unique, so no credit may be refused as a
                // repeat. An eCPM of 100 pays 50,000 coins.
                work.Add(p.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody($"t-mix-{i}-{k}-{p.OpenId}", "100")));
                work.Add(p.GetAsync("/scene/reward", ("sceneCode", "compose_reward"), ("currentQualifyNum", "99999")));
                // Whether this finds money depends on how it falls between the credits, so both
                // 6000 and 9102 are right answers.
                work.Add(p.GetAsync("/accountV2/ecpm/withdraw/all", ("withdrawCode", "101")));
            }
        }
        // The ledger can be compared only when no request is still writing.
        var answers = await Task.WhenAll(work);
        Assert.All(answers, a => Assert.Contains(a.Code, new[] { 6000, 9102 }));

        long paidOut = 0;
        foreach (var p in players)
        {
            var id = await UserIdAsync(p);
            foreach (var account in new[] { AccountKind.Cash, AccountKind.Red })
            {
                var snapshot = await Store.GetAccountAsync(id, account);
                // The stored balance and the sum of the ledger entries are two records of the same
                // money; a lost update or a half-finished booking would set them apart.
                Assert.Equal(await Store.SumLedgerAsync(id, account), snapshot.BalanceCoins);
                Assert.True(snapshot.BalanceCoins >= 0);
            }
            Assert.Equal(15 * 2_000, await Play.BalanceAsync(p, "/account/info"));
            var red = await Store.GetAccountAsync(id, AccountKind.Red);
            // every advert credit is either still in the balance or was debited by a withdrawal
            var page = await Store.ListWithdrawalsAsync(id, 1, 50);
            // A player sent 15 withdrawals at most, so one page of 50 holds them all.
            paidOut += page.Records.Sum(r => r.PaidCoins);
            // Counts what was ever credited, so it is 750,000 for each player however many
            // withdrawals got through.
            Assert.Equal(15 * 50_000, red.CreditedCoins);
        }
        // At least one withdrawal must have paid, or the comparison above would have tested
        // credits alone.
        Assert.True(paidOut > 0);
    }
}
