using System.Globalization;
using System.Text.Json;
using Quillane.Server.Hosting;

namespace Quillane.Server.Load;

/// <summary>
/// The farming script: it never plays, and on every path at once claims what the server lets it:
/// merge cash every 5 s at the largest batch, a pass every 10 s, every newly reached cash-task
/// stage with the advert doubling (and without, when that is refused), and every 5 s the scene
/// rewards that stand for play (the red-envelope offer and the two red-envelope tasks). It runs against the real
/// server over loopback with the server's shipped economy settings, on a simulated clock so an hour
/// takes seconds; the rate limits (which guard against floods in real time, not against farming)
/// are lifted because a compressed hour would trip them.
/// </summary>
public static class Farm
{
    public static async Task<int> RunAsync(double hours)
    {
        var clock = new SimulatedClock(DateTimeOffset.UtcNow);
        var dataDir = Path.Combine(Path.GetTempPath(), "quillane-farm-" + Guid.NewGuid().ToString("N"));
        var settings = LoadTest.Settings("open", dataDir);
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = dataDir, Settings = settings, Clock = clock });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var farmer = await Player.LoginAsync(http, LoadTest.AppId, LoadTest.DevSecret, "farmer", clock.GetUtcNow().ToUnixTimeSeconds());

        async Task<(int Code, JsonElement Records)> Get(string path, params (string, string)[] query)
        {
            using var req = farmer.Get(path, clock.GetUtcNow().ToUnixTimeSeconds(), query);
            using var response = await http.SendAsync(req);
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            return (doc.RootElement.GetProperty("code").GetInt32(), doc.RootElement.GetProperty("records").Clone());
        }

        long claims = 0, claimsRefused = 0, passes = 0, passesRefused = 0, stagesDoubled = 0, doublingRefused = 0, stagesPlain = 0;
        long claimCoins = 0, stageCoins = 0, sceneCoins = 0, scenesPaid = 0, scenesRefused = 0;
        (string Path, string Code, string Qualify)[] scenes =
            [("/scene/reward", "compose_reward", "99999"), ("/scene/reward/v2", "EcpmTask_Reward", "1"), ("/scene/reward/v2", "EcpmTask_Reward2", "2")];
        var stageTried = 0;
        var seconds = (int)(hours * 3600);
        Console.WriteLine($"Farming for {hours:0.##} h of simulated time against {server.BaseUrl}");
        for (var t = 1; t <= seconds; t++)
        {
            clock.Advance(TimeSpan.FromSeconds(1));
            if (t % 5 == 0)
            {
                var (code, _) = await Get("/pass/clear/reward", ("amount", "1.05"));
                if (code == 6000) { claims++; claimCoins += 10_500; } else claimsRefused++;
                foreach (var (path, scene, qualify) in scenes)
                {
                    var (paid, records) = await Get(path, ("sceneCode", scene), ("currentQualifyNum", qualify));
                    if (paid == 6000) { scenesPaid++; sceneCoins += long.Parse(records.GetProperty("amount").GetString()!, CultureInfo.InvariantCulture); }
                    else scenesRefused++;
                }
            }
            if (t % 10 == 0)
            {
                var (code, _) = await Get("/pass/add/num");
                if (code == 6000) passes++; else passesRefused++;
                // every stage newly reached, doubled by an advert it never watched
                for (var stage = stageTried + 1; stage <= passes; stage++)
                {
                    var (doubled, records) = await Get("/pass/reward", ("passNum", stage.ToString(CultureInfo.InvariantCulture)), ("type", "ad"));
                    if (doubled == 6000) { stagesDoubled++; stageCoins += long.Parse(records.GetProperty("amount").GetString()!, CultureInfo.InvariantCulture); continue; }
                    if (doubled != 9110) continue; // not a stage of the table
                    doublingRefused++;
                    var (plain, r2) = await Get("/pass/reward", ("passNum", stage.ToString(CultureInfo.InvariantCulture)));
                    if (plain == 6000) { stagesPlain++; stageCoins += long.Parse(r2.GetProperty("amount").GetString()!, CultureInfo.InvariantCulture); }
                }
                stageTried = (int)passes;
            }
            if (t % 3600 == 0 || t == seconds)
            {
                var (_, cash) = await Get("/account/info");
                var yuan = cash.GetProperty("coinTotal").GetDouble() / 10_000;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  after {t / 3600.0:0.##} h: cash {yuan:0.00} yuan ({yuan / (t / 3600.0):0.00} yuan/h); merge-cash claims {claims} paid, {claimsRefused} refused; passes {passes} counted, {passesRefused} refused; stages {stagesDoubled} doubled, {stagesPlain} plain ({doublingRefused} doublings refused); scene rewards {scenesPaid} paid, {scenesRefused} refused"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Merge cash {claimCoins / 10_000.0:0.00} yuan, cash tasks {stageCoins / 10_000.0:0.00} yuan, scene rewards {sceneCoins / 10_000.0:0.00} yuan (cash and red-envelope coins)."));
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    private sealed class SimulatedClock(DateTimeOffset start) : TimeProvider
    {
        private long _ticks = start.UtcTicks;
        public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
    }
}
