/*
 * Middleware that decides whether a routed game request may reach its handler, and hands that
 * handler the parsed request. InvokeAsync reads the endpoint's GameRoute; AdmitAsync runs the
 * checks in order, calling ReadBodyAsync for POST routes, and returns a code plus a Call on
 * success. The Call travels in HttpContext.Items, where Call.BindAsync picks it up and throws if
 * it is absent. RouteGate has to run earlier in the pipeline, because signed routes are admitted
 * on the session it leaves in the same Items.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Options;
using Quillane.Server.Auth;
using Quillane.Server.Settings;

namespace Quillane.Server.Protocol;

/// <summary>
/// Admits game requests before their handler runs: "pn"/"v", the form body, and for signed routes the
/// token, timestamp window, signature and nonce (the method and the rate were judged before). A
/// refused request gets its code and never reaches a handler, so nothing is written for it; it is
/// counted, not logged one by one.
/// </summary>
public sealed class ProtocolGate(
    RequestDelegate next,
    IOptions<ServerSettings> options,
    IReplayGuard replay,
    TimeProvider clock,
    RefusalLog refusals)
{
    /// <summary>
    /// Throws on malformed UTF-8 instead of substituting U+FFFD, so ReadBodyAsync can refuse the
    /// body rather than pass on altered text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly ServerSettings _settings = options.Value;

    public async Task InvokeAsync(HttpContext http)
    {
        var route = http.GetEndpoint()?.Metadata.GetMetadata<GameRoute>();
        if (route is null || route.Access == Access.Open)
        {
            await next(http);
            return;
        }
        var (code, call) = await AdmitAsync(http, route);
        if (code != ResultCode.Success)
        {
            refusals.Count(code, http.Request.Path.Value);
            // A client whose clock is off learns this server's time from the refusal's date: the server's own clock,
            // which a host may run apart from the machine's.
            if (code == ResultCode.StaleTimestamp) http.Response.Headers.Date = clock.GetUtcNow().ToString("R", CultureInfo.InvariantCulture);
            await Reply.Fail(code).ExecuteAsync(http);
            return;
        }
        http.Items[Call.ItemKey] = call;
        await next(http);
    }

    /// <summary>
    /// The first failing check decides the code, so a wrong "pn" with a stale "ts" answers
    /// WrongApplication. The Call is null for every code but Success.
    /// </summary>
    private async Task<(ResultCode, Call?)> AdmitAsync(HttpContext http, GameRoute route)
    {
        var request = http.Request;
        if (!RawParameters.TryParse(request.QueryString.Value, out var query)) return (ResultCode.BadParameters, null);
        var pn = query["pn"];
        if (pn is null || pn != _settings.ApplicationId) return (ResultCode.WrongApplication, null);
        if (string.IsNullOrEmpty(query["v"])) return (ResultCode.BadParameters, null);

        var body = "";
        var form = RawParameters.Empty;
        if (HttpMethods.IsPost(route.Method))
        {
            var (bodyCode, text) = await ReadBodyAsync(request);
            if (bodyCode != ResultCode.Success) return (bodyCode, null);
            body = text;
            // the content upload carries a raw document that may contain '&'; its handler parses it
            if (request.Path != "/user/content/update" && !RawParameters.TryParse(body, out form)) return (ResultCode.BadParameters, null);
        }

        var now = clock.GetUtcNow();
        // Stays 0 on Login routes, which have no session yet, so their handlers must not take it
        // for a player.
        long userId = 0;
        if (route.Access == Access.Signed)
        {
            // looked up by the route gate, so the rate limiter could count it per player
            if (http.Items[RouteGate.SessionKey] is not Storage.SessionRecord session) return (ResultCode.TokenInvalid, null);

            var ts = request.Headers["ts"].ToString();
            var nc = request.Headers["nc"].ToString();
            var sg = request.Headers["sg"].ToString();
            if (ts.Length == 0 || sg.Length == 0 || !MemoryReplayGuard.TryParseNonce(nc, out var nonce)) return (ResultCode.BadSignature, null);
            // NumberStyles.None takes digits only, so tsValue is never negative and the
            // subtraction can't overflow. With now at 1000 and a window of 60, 940 to 1060 pass
            // and 939 is stale; "-5" or "abc" gets the same code.
            if (!long.TryParse(ts, NumberStyles.None, CultureInfo.InvariantCulture, out var tsValue)
                || Math.Abs(now.ToUnixTimeSeconds() - tsValue) > _settings.TimestampWindowSeconds)
                return (ResultCode.StaleTimestamp, null);
            // Computed from the header text as sent, not the parsed numbers: "007" is signed as
            // "007" even though tsValue is 7.
            var expected = RequestSignature.Compute(nc, ts, query, session.SigningKey);
            if (!RequestSignature.Matches(expected, sg)) return (ResultCode.BadSignature, null);
            // Asked only after the signature matches, so a request that fails an earlier check
            // never presents its nonce to the guard.
            switch (replay.TryAccept(session.UserId, tsValue, nonce, now))
            {
                case ReplayCheck.Replayed: return (ResultCode.ReplayedNonce, null);
                case ReplayCheck.Full: return (ResultCode.TooManyRequests, null);
            }
            userId = session.UserId;
        }

        return (ResultCode.Success, new Call { UserId = userId, Query = query, Form = form, Body = body, Now = now, Http = http });
    }

    private async Task<(ResultCode, string)> ReadBodyAsync(HttpRequest request)
    {
        var limit = _settings.MaxBodyBytes;
        // ContentLength is null for a chunked body; the comparison is then false and the loop
        // below counts the bytes instead.
        if (request.ContentLength > limit) return (ResultCode.BodyTooLarge, "");
        var contentType = request.ContentType;
        // One byte above the limit is enough to tell an oversized body from one that fits exactly.
        // Rent may return a larger array, so the loop goes by buffer.Length.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(limit + 1, 16 * 1024));
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > limit) return (ResultCode.BodyTooLarge, "");
                    // Here length is at most limit, so the new size is always larger: with a limit
                    // of 40000, 16384 grows to 32768, then to at least 40001.
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, limit + 1));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int read;
                try
                {
                    read = await request.Body.ReadAsync(buffer.AsMemory(length), request.HttpContext.RequestAborted);
                }
                catch (BadHttpRequestException)
                {
                    return (ResultCode.BodyTooLarge, "");
                }
                if (read == 0) break;
                length += read;
                if (length > limit) return (ResultCode.BodyTooLarge, "");
            }
            // An empty body is accepted before the content type is looked at.
            if (length == 0) return (ResultCode.Success, "");
            if (contentType is null || !contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
                return (ResultCode.BadParameters, "");
            try
            {
                return (ResultCode.Success, StrictUtf8.GetString(buffer, 0, length));
            }
            catch (DecoderFallbackException)
            {
                return (ResultCode.BadParameters, "");
            }
        }
        finally
        {
            // Returns whichever array is current; the smaller ones went back as the buffer grew.
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
