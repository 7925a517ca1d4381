using System.Net;
using System.Net.Sockets;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Quillane.Server.Protocol;
using Quillane.Server.Settings;
using Quillane.Server.Storage;

namespace Quillane.Server.Hosting;

/// <summary>
/// Token buckets per logged-in player and per client address, in that order: a player who floods is
/// refused by his own bucket before he uses up his address's, so players sharing an address keep going.
/// Requests without a known session (logins, images, forged tokens) count against their address only.
/// </summary>
public static class RateLimits
{
    public static void Configure(RateLimiterOptions options, RateLimitSettings limits)
    {
        var perToken = PartitionedRateLimiter.Create<HttpContext, long>(http =>
            http.Items[RouteGate.SessionKey] is SessionRecord session
                ? RateLimitPartition.GetTokenBucketLimiter(session.UserId, _ => Bucket(limits.PerTokenPerSecond, limits.PerTokenBurst))
                : RateLimitPartition.GetNoLimiter(0L));
        var perAddress = PartitionedRateLimiter.Create<HttpContext, string>(http =>
            RateLimitPartition.GetTokenBucketLimiter(AddressKey(http.Connection.RemoteIpAddress), _ => Bucket(limits.PerAddressPerSecond, limits.PerAddressBurst)));
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(perToken, perAddress);
        options.OnRejected = async (context, _) =>
        {
            var http = context.HttpContext;
            http.RequestServices.GetRequiredService<RefusalLog>().Count(ResultCode.TooManyRequests, http.Request.Path.Value);
            var style = http.GetEndpoint()?.Metadata.GetMetadata<GameRoute>()?.Style ?? AnswerStyle.Envelope;
            // an envelope, not HTTP 429: the client retries transport failures at once, which only adds to a flood
            await RouteGate.Refuse(http, style, ResultCode.TooManyRequests);
        };
    }

    private static TokenBucketRateLimiterOptions Bucket(int perSecond, int burst) => new()
    {
        TokenLimit = burst,
        TokensPerPeriod = perSecond,
        ReplenishmentPeriod = TimeSpan.FromSeconds(1),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    /// <summary>IPv4 addresses as they are; IPv6 by their /64, which one subscriber usually holds whole.</summary>
    internal static string AddressKey(IPAddress? address)
    {
        if (address is null) return "";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6) return address.ToString();
        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return new IPAddress(bytes).ToString() + "/64";
    }
}
