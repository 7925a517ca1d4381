using System.Security.Cryptography;
using System.Text;

namespace Quillane.Server.Tests.Support;

public static class Play
{
    /// <summary>The advert SDK's signature, from its contract: hex HMAC-SHA256 of transId + "." + ecpm.</summary>
    public static string AdSign(string transId, string ecpm, string secret = TestServer.SdkSecret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(transId + "." + ecpm)));

    public static (string, string)[] AdBody(string transId, string ecpm, string? sign = null) =>
    [
        ("transId", transId), ("sign", sign ?? AdSign(transId, ecpm)), ("channelName", "sim"),
        ("ecpm", ecpm), ("placId", "p1"), ("groupId", "g1"),
    ];

    /// <summary>Makes <paramref name="count"/> passes, moving the clock on by the time a largest candy takes each time.</summary>
    public static async Task PassesAsync(TestServer server, GameClient c, int count)
    {
        for (var i = 0; i < count; i++)
        {
            server.Clock.Advance(TimeSpan.FromSeconds(106));
            var answer = await c.GetAsync("/pass/add/num");
            Assert.True(answer.Code == 6000, answer.ToString());
        }
    }

    public static async Task<long> BalanceAsync(GameClient c, string path) =>
        (await c.GetAsync(path)).Records.GetProperty("coinTotal").GetInt64();
}
