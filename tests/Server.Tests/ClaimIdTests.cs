using System.Globalization;
using Microsoft.Data.Sqlite;
using Quillane.Server.Storage.Sqlite;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

/// <summary>A server that remembers only a player's last three paid claim ids.</summary>
public sealed class FewClaimIdsServer : TestServer
{
    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?> { ["Quillane:ClearReward:RememberedClaims"] = "3" };
}

/// <summary>Merge-cash claims that carry an id: paid once however often they are sent.</summary>
public sealed class ClaimIdTests(FewClaimIdsServer server) : IClassFixture<FewClaimIdsServer>
{
    private static async Task<Answer> Claim(GameClient c, string amount, string? id) =>
        id is null
            ? await c.GetAsync("/pass/clear/reward", ("amount", amount))
            : await c.GetAsync("/pass/clear/reward", ("amount", amount), ("claimId", id));

    private static (int Code, string? Amount) Seen(Answer a) =>
        (a.Code, a.Code == 6000 ? a.Records.GetProperty("amount").GetString() : null);

    private long Scalar(string sql, long userId)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(server.DataDirectory, SqliteGameStore.FileName),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$u", userId);
        return Convert.ToInt64(cmd.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
    }

    private static async Task<long> UserIdAsync(GameClient c) =>
        long.Parse((await c.GetAsync("/user/info")).Records.GetProperty("id").GetString()!, CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_claim_sent_again_with_its_id_is_answered_with_its_amount_and_not_paid_again()
    {
        // a new player's budget holds 0.35 yuan
        var c = await server.LoggedInAsync();
        const string A = "0123456789abcdef0123456789abcdef", B = "claim-B_0002";
        Assert.Equal((6000, "2000"), Seen(await Claim(c, "0.2", A)));
        // its answer was lost: sent again, and again with another amount, it stays paid once at what it was paid
        Assert.Equal((6000, "2000"), Seen(await Claim(c, "0.2", A)));
        Assert.Equal((6000, "2000"), Seen(await Claim(c, "0.3", A)));
        Assert.Equal(2_000, await Play.BalanceAsync(c, "/account/info"));

        // a new id is still held to the budget (0.15 left), and a refused one is not remembered as paid
        Assert.Equal((9105, null), Seen(await Claim(c, "0.2", B)));
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal((6000, "2000"), Seen(await Claim(c, "0.2", B)));
        Assert.Equal((6000, "2000"), Seen(await Claim(c, "0.2", B)));
        Assert.Equal(4_000, await Play.BalanceAsync(c, "/account/info"));

        // ids are the player's own: another player's claim with the same id is paid
        var other = await server.LoggedInAsync();
        Assert.Equal((6000, "2000"), Seen(await Claim(other, "0.2", A)));
        Assert.Equal(2_000, await Play.BalanceAsync(other, "/account/info"));

        // an older game's claim without an id is paid each time, within the budget
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal((6000, "1000"), Seen(await Claim(c, "0.1", null)));
        Assert.Equal((6000, "1000"), Seen(await Claim(c, "0.1", null)));
        Assert.Equal(6_000, await Play.BalanceAsync(c, "/account/info"));

        var user = await UserIdAsync(c);
        Assert.Equal(4, Scalar("SELECT COUNT(*) FROM ledger WHERE user_id = $u AND kind = 'clear'", user));
        Assert.Equal(6_000, Scalar("SELECT SUM(delta) FROM ledger WHERE user_id = $u AND account = 0", user));
    }

    [Theory]
    [InlineData("")]
    [InlineData("short12")]                                  // under 8
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdefX")] // 65
    [InlineData("abc.def12")]
    [InlineData("abcd'1234")]
    [InlineData("abc~def12")]
    [InlineData("../../etc/passwd")]
    [InlineData("a%0Ab%0Dcdefgh")]
    public async Task A_malformed_claim_id_is_refused_and_nothing_is_paid(string id)
    {
        var c = await server.LoggedInAsync();
        Assert.Equal(6001, (await Claim(c, "0.2", id)).Code);
        Assert.Equal(0, await Play.BalanceAsync(c, "/account/info"));
        Assert.Equal((6000, "2000"), Seen(await Claim(c, "0.2", "good-id-0001")));
    }

    [Fact]
    public async Task Only_a_players_last_paid_claim_ids_are_kept()
    {
        var c = await server.LoggedInAsync();
        var user = await UserIdAsync(c);
        for (int i = 1; i <= 5; i++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(20));
            Assert.Equal(6000, (await Claim(c, "0.1", $"bounded-{i:D4}")).Code);
        }
        Assert.Equal(3, Scalar("SELECT COUNT(*) FROM paid_claims WHERE user_id = $u", user));
        // the newest are still known
        Assert.Equal((6000, "1000"), Seen(await Claim(c, "0.1", "bounded-0005")));
        Assert.Equal((6000, "1000"), Seen(await Claim(c, "0.1", "bounded-0003")));
        Assert.Equal(5_000, await Play.BalanceAsync(c, "/account/info"));
    }
}
