/*
 * Checks that the draws behind player nicknames depend on the seed given to the server. A helper
 * starts a server on an empty folder, logs four players in one after another and returns the
 * nicknames it reads back, so two calls differ only in their seed.
 */
using Quillane.Server.Hosting;
using Quillane.Server.Tests.Support;

namespace Quillane.Server.Tests;

/// <summary>A host that gives a seed gets the same draws players see each run (the game's frame-counted runs repeat).</summary>
public sealed class ServerDrawsTests
{
    private static async Task<string[]> NewPlayersNames(int? seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quillane-tests", Guid.NewGuid().ToString("N"));
        var clock = new ManualClock();
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDirectory = dir, Settings = TestServer.BaseSettings(), Clock = clock, DrawSeed = seed,
        });
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        var names = new string[4];
        try
        {
            for (int i = 0; i < names.Length; i++)
            {
                // Ids repeat on every call and the manual clock starts at the same instant, which
                // leaves the seed as the one input that can change the names.
                var c = new GameClient(http, clock, "o-player-" + i, "dev-" + i);
                Assert.Equal(6000, (await c.LoginAsync()).Code);
                names[i] = (await c.GetAsync("/user/info")).Records.GetProperty("nickname").GetString()!;
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return names;
    }

    [Fact]
    public async Task New_players_are_named_alike_on_servers_of_one_seed_and_otherwise_apart()
    {
        var first = await NewPlayersNames(7);
        Assert.Equal(first, await NewPlayersNames(7));
        Assert.NotEqual(first, await NewPlayersNames(8));
        // With a null seed the names must not match those of seed 7.
        Assert.NotEqual(first, await NewPlayersNames(null));
        Assert.All(first, n => Assert.Matches("^玩家[0-9]{6}$", n));
    }
}
