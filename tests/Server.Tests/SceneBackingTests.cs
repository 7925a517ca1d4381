using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Quillane.Server.Storage;
using Quillane.Server.Storage.Sqlite;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

/// <summary>The shipped scene rules, but no payments ahead of the red-envelope offer's backing, so each backing shows alone.</summary>
public sealed class NoSlackServer : TestServer
{
    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?>
    {
        ["Quillane:SceneRewards:0:ClaimsAhead"] = "0",
    };
}

/// <summary>
/// A scene reward that stands for play or a watched advert pays only with what the server has recorded of it:
/// passes for the merge tasks, merge cash and adverts paid for the red-envelope offer.
/// </summary>
public sealed class SceneBackingTests(NoSlackServer server) : IClassFixture<NoSlackServer>
{
    private NoSlackServer Server => server;

    private static async Task<int> Scene(GameClient c, string code, string qualify) =>
        (await c.GetAsync(code == "compose_reward" ? "/scene/reward" : "/scene/reward/v2", ("sceneCode", code), ("currentQualifyNum", qualify))).Code;

    private async Task Merges(GameClient c, int merges)
    {
        // 0.01 yuan a merge; the clock moves on by the time the merges take at the fastest merging
        server.Clock.Advance(TimeSpan.FromSeconds(merges * 60 / 48.0 + 1));
        Assert.Equal(6000, (await c.GetAsync("/pass/clear/reward", ("amount", (merges * 0.01m).ToString(System.Globalization.CultureInfo.InvariantCulture)))).Code);
    }

    private static int s_adverts;

    private static async Task Advert(GameClient c) =>
        Assert.Equal(6000, (await c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody($"t-back-{Interlocked.Increment(ref s_adverts)}-{c.OpenId}", "10"))).Code);

    public sealed record Case(string Name, string Scene, string Qualify, int Unbacked, Func<SceneBackingTests, GameClient, Task> Back, Func<SceneBackingTests, GameClient, Task>? MoreBacking = null)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        // the first red-envelope tasks follow the first largest candy; there are three of them
        new("first tasks need a pass", "EcpmTask_Reward", "1", 9112, (t, c) => Play.PassesAsync(t.Server, c, 1)),
        // the later tasks come one per largest candy at most, from the fourth on (the third's is sent before its pass)
        new("later tasks need their passes", "EcpmTask_Reward2", "2", 9112, (t, c) => Play.PassesAsync(t.Server, c, 3), (t, c) => Play.PassesAsync(t.Server, c, 1)),
        // an offer comes every fourth merge chain at most
        new("an offer needs four merges paid", "compose_reward", "99999", 9105, (t, c) => t.Merges(c, 4), (t, c) => t.Merges(c, 4)),
        new("an offer with a video needs its advert", "compose_reward", "99999", 9105, (_, c) => Advert(c), (_, c) => Advert(c)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_scene_pays_only_against_its_backing_and_the_backing_pays_once(Case k)
    {
        var c = await server.LoggedInAsync();
        Assert.Equal(k.Unbacked, await Scene(c, k.Scene, k.Qualify));

        await k.Back(this, c);
        Assert.Equal(6000, await Scene(c, k.Scene, k.Qualify));
        if (k.MoreBacking is null) return;
        Assert.Equal(k.Unbacked, await Scene(c, k.Scene, k.Qualify));
        await k.MoreBacking(this, c);
        Assert.Equal(6000, await Scene(c, k.Scene, k.Qualify));
        Assert.Equal(k.Unbacked, await Scene(c, k.Scene, k.Qualify));
    }

    [Fact]
    public async Task The_first_tasks_pay_three_times_per_player_however_many_passes_follow()
    {
        var c = await server.LoggedInAsync();
        await Play.PassesAsync(server, c, 1);
        for (var i = 0; i < 3; i++) Assert.Equal(6000, await Scene(c, "EcpmTask_Reward", "1"));
        await Play.PassesAsync(server, c, 3);
        Assert.Equal(9106, await Scene(c, "EcpmTask_Reward", "1"));
        Assert.Equal(3 * 3_000, await Play.BalanceAsync(c, "/accountV2/info"));
    }

    [Fact]
    public async Task Merge_cash_and_adverts_back_offers_together_and_a_refused_one_pays_nothing()
    {
        var c = await server.LoggedInAsync();
        await Merges(c, 10); // two offers' worth, and half of a third
        await Advert(c);
        for (var i = 0; i < 3; i++) Assert.Equal(6000, await Scene(c, "compose_reward", "99999"));
        Assert.Equal(9105, await Scene(c, "compose_reward", "99999"));
        await Merges(c, 2);
        Assert.Equal(6000, await Scene(c, "compose_reward", "99999"));
        Assert.Equal(1_000 + 200 + 4 * 2_000, await Play.BalanceAsync(c, "/account/info"));
    }
}

/// <summary>What the game sends in normal play is paid as it was, on a server with the shipped settings and paces.</summary>
public sealed class NormalPlaySceneTests(DefaultPaceServer server) : IClassFixture<DefaultPaceServer>
{
    private static int s_adverts;

    /// <summary>
    /// A new player at the autoplay bot's rate, every merge a chain start (an offer every fourth merge, the fastest):
    /// the merge cash claimed past 1 yuan, offers in the game's pattern (envelope, envelope, envelope, video), a
    /// largest candy every 63 merges with its tasks sent before its pass, and from the fourth on a task every
    /// largest candy (a task whose video never paid keeps the count). Then a run of lucky envelopes, each claimed
    /// before its video. Nothing is refused.
    /// </summary>
    [Fact]
    public async Task The_games_own_sequence_is_paid_in_full()
    {
        var c = await server.LoggedInAsync();
        var refused = new List<string>();
        long advertCoins = 0;
        async Task Expect(string what, Task<Answer> ask)
        {
            var a = await ask;
            if (a.Code != 6000) refused.Add($"{what}: {a.Code}");
            else if (what.Contains("video", StringComparison.Ordinal)) advertCoins += long.Parse(a.Records.GetProperty("amount").GetString()!);
        }
        Task<Answer> Scene(string code, string qualify) =>
            c.GetAsync(code == "compose_reward" || code == "NewUser_reward" ? "/scene/reward" : "/scene/reward/v2", ("sceneCode", code), ("currentQualifyNum", qualify));
        Task<Answer> Advert() => c.PostAsync("/ecpm/reward/multiple/v2", Play.AdBody($"t-play-{Interlocked.Increment(ref s_adverts)}-{c.OpenId}", "20"));

        decimal held = 0;
        int chains = 0, offers = 0, task = 1, sinceTask = 0, composePaid = 0;
        for (var merge = 1; merge <= 63 * 6; merge++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(60 / 36.0));
            held += merge <= 6 ? 0.04m : merge <= 21 ? 0.02m : 0.01m;
            if (held > 1.0m)
            {
                await Expect($"merge cash at merge {merge}", c.GetAsync("/pass/clear/reward", ("amount", held.ToString(System.Globalization.CultureInfo.InvariantCulture))));
                held = 0;
            }
            if (++chains == 4)
            {
                chains = 0;
                if (++offers % 4 == 0) await Expect($"combo video at merge {merge}", Advert());
                else
                {
                    await Expect($"red envelope at merge {merge}", Scene("compose_reward", "99999"));
                    composePaid++;
                }
            }
            // the tasks of the tutorial: a largest candy, then the next two sizes down, then a largest candy again
            if (task is 2 or 3 && merge % 63 == 20 * (task - 1))
            {
                await Expect($"task {task}", Scene("EcpmTask_Reward", "1"));
                task++;
            }
            if (merge % 63 != 0) continue;
            sinceTask++;
            // the pop-up asks before the largest candy's pass is counted
            if (task == 1) { await Expect("new player's reward", Scene("test_new", "1")); task = 2; sinceTask = 0; }
            else if (task == 4) { await Expect("task 4", Scene("EcpmTask_Reward", "1")); task = 5; sinceTask = 0; }
            else if (task >= 5 && sinceTask >= 2) await Expect($"task {task}", Scene("EcpmTask_Reward2", "2"));
            await Expect($"pass at merge {merge}", c.GetAsync("/pass/add/num"));
        }
        for (var i = 0; i < 20; i++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(i == 0 ? 6 : 2));
            await Expect($"lucky envelope {i}", Scene("compose_reward", "99999"));
            // the video plays to its end before it is claimed
            server.Clock.Advance(TimeSpan.FromSeconds(15));
            await Expect($"lucky video {i}", Advert());
        }

        Assert.Empty(refused);
        // more offers than the slack alone would pay, and the tasks from the fourth on
        Assert.True(composePaid > 60, composePaid.ToString());
        Assert.Equal(3 * 3_000 + 3 * 5_000 + 5_000, await Play.BalanceAsync(c, "/accountV2/info") - advertCoins);
    }
}

public sealed class SceneTotalsMigrationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task An_older_file_counts_the_scene_payments_and_merge_cash_it_already_made()
    {
        Directory.CreateDirectory(_dir);
        using (var c = new SqliteConnection($"Data Source={Path.Combine(_dir, SqliteGameStore.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = SqliteSchema.Migrations[0] + """
                PRAGMA user_version = 1;
                INSERT INTO users (id, open_id, device_id, nickname, created_at) VALUES (7, 'o', 'd', 'n', 0);
                INSERT INTO accounts (user_id, account, balance) VALUES (7, 0, 13500), (7, 1, 16000);
                INSERT INTO ledger (user_id, account, delta, kind, ref, created_at) VALUES
                    (7, 1, 3000, 'scene', 'scene:EcpmTask_Reward', 0), (7, 1, 3000, 'scene', 'scene:EcpmTask_Reward', 0),
                    (7, 1, 10000, 'scene', 'scene:withdrawal_success:1', 0), (7, 0, 10100, 'clear', 'merge:abcdefgh', 0),
                    (7, 0, 3400, 'clear', 'merge', 0);
                """;
            cmd.ExecuteNonQuery();
        }
        using var store = SqliteGameStore.Open(_dir, false, NullLogger.Instance);
        var totals = await store.WriteAsync(async w => new[]
        {
            await w.GetTotalAsync(7, "scene:EcpmTask_Reward"), await w.GetTotalAsync(7, "scene:withdrawal_success"),
            await w.GetTotalAsync(7, "kind:clear"), await w.GetTotalAsync(7, "kind:ad"),
        });
        Assert.Equal([new Total(2, 6000), new Total(1, 10000), new Total(2, 13500), default], totals);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The turntable's spins pay only against the day's passes: spin n of the day needs n passes that day.</summary>
public sealed class TurntableBackingTests(TestServer server) : IClassFixture<TestServer>
{
    [Fact]
    public async Task Each_spin_of_the_day_needs_one_more_pass_of_that_day()
    {
        var c = await server.LoggedInAsync();
        long paid = 0;
        async Task<int> Spin(int expectedId = 0)
        {
            var a = await c.PostRawAsync("/turntable/cash/open", "times=1&code=Turntable&type=cash");
            if (a.Code == 6000)
            {
                Assert.Equal(expectedId, a.Records.GetProperty("id").GetInt32());
                paid += long.Parse(a.Records.GetProperty("amount").GetString()!);
            }
            return a.Code;
        }

        Assert.Equal(9112, await Spin());
        for (var n = 1; n <= 5; n++)
        {
            await Play.PassesAsync(server, c, 1);
            Assert.Equal(6000, await Spin(n));
            // the fifth is the day's last: the daily limit answers before the passes
            Assert.Equal(n < 5 ? 9112 : 9107, await Spin());
        }
        await Play.PassesAsync(server, c, 1);
        Assert.Equal(9107, await Spin());

        // yesterday's passes back nothing today
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(9112, await Spin());
        await Play.PassesAsync(server, c, 1);
        Assert.Equal(6000, await Spin(1));

        Assert.InRange(paid, 6 * 500, 6 * 2000);
        Assert.Equal(paid, await Play.BalanceAsync(c, "/account/info"));
    }
}
