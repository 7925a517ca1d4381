using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Quillane.Server.Protocol;
using Quillane.Server.Settings;
using Quillane.Server.Storage;

namespace Quillane.Server.Auth;

/// <summary>
/// Accepts the codes of the simulated device SDK: openid + "." + issuedAt + "." + hex HMAC-SHA256 of
/// openid + "." + issuedAt under the development secret; valid for a few minutes and usable once.
/// It refuses everything unless "Quillane:Authoriser:Development" is "on", which only the program
/// that embeds the server (or an operator, explicitly) sets: it is never inferred from where the
/// server listens, since a reverse proxy on the same machine makes every caller look local.
/// </summary>
public sealed class DevelopmentAuthoriser(
    IOptions<ServerSettings> options,
    IGameStore store,
    TimeProvider clock) : IWeChatAuthoriser
{
    private readonly ServerSettings _settings = options.Value;

    public bool Enabled => _settings.Authoriser.Development == "on";

    public static string MakeCode(string openId, long issuedAt, string secret)
    {
        var payload = openId + "." + issuedAt.ToString(CultureInfo.InvariantCulture);
        return payload + "." + Mac(payload, secret);
    }

    private static string Mac(string payload, string secret) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(payload)));

    public async Task<AuthorisationResult> AuthoriseAsync(string code, CancellationToken ct)
    {
        if (!Enabled) return AuthorisationResult.Refused(ResultCode.AuthUnavailable);

        var lastDot = code.LastIndexOf('.');
        var midDot = lastDot > 0 ? code.LastIndexOf('.', lastDot - 1) : -1;
        if (midDot <= 0) return AuthorisationResult.Refused(ResultCode.InvalidAuthCode);
        var openId = code[..midDot];
        var issuedText = code[(midDot + 1)..lastDot];
        var mac = code[(lastDot + 1)..];
        if (!long.TryParse(issuedText, NumberStyles.None, CultureInfo.InvariantCulture, out var issuedAt))
            return AuthorisationResult.Refused(ResultCode.InvalidAuthCode);
        if (!RequestSignature.Matches(Mac(code[..lastDot], _settings.Authoriser.DevelopmentSecret), mac))
            return AuthorisationResult.Refused(ResultCode.InvalidAuthCode);

        var now = clock.GetUtcNow();
        var age = now.ToUnixTimeSeconds() - issuedAt;
        var lifetime = _settings.Authoriser.CodeLifetimeSeconds;
        // a little tolerance for a device clock slightly ahead of ours
        if (age > lifetime || age < -30) return AuthorisationResult.Refused(ResultCode.InvalidAuthCode);

        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(code)));
        var expires = DateTimeOffset.FromUnixTimeSeconds(issuedAt + lifetime + 60);
        var fresh = await store.WriteAsync(w => w.TryConsumeAuthCodeAsync(hash, expires, now), ct);
        return fresh ? new AuthorisationResult(ResultCode.Success, openId) : AuthorisationResult.Refused(ResultCode.InvalidAuthCode);
    }
}
