using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

/// <summary>
/// Logs the player in without the WeChat sheet, with a login code in the development format the game server's
/// development authoriser accepts: openid + "." + issuedAt + "." + hex HMAC-SHA256(secret, openid + "." + issuedAt).
/// The secret is the setting "developmentLoginSecret"; tests log in with it the way the simulated WeChat sheet does.
/// </summary>
public static class DevelopmentLogin
{
    /// <summary>Preference key of the local WeChat identity this device logs in with.</summary>
    public const string OpenIdKey = "DevelopmentOpenId";

    public static string MakeCode(string openId, long issuedAt, string secret)
    {
        var payload = openId + "." + issuedAt.ToString(CultureInfo.InvariantCulture);
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(payload));
        return payload + "." + Convert.ToHexStringLower(mac);
    }

    /// <summary>A fresh code for this device's local identity, issued now.</summary>
    public static string MakeCode()
    {
        var openId = Preferences.GetString(OpenIdKey);
        if (openId.Length == 0)
        {
            openId = "local_" + WebRequest.Device.GetAndroidId();
            Preferences.SetString(OpenIdKey, openId);
            Preferences.Save();
        }
        return MakeCode(openId, WebRequest.Clock.GetUtcNow().ToUnixTimeSeconds(), Settings.Get(Settings.DevelopmentLoginSecret));
    }
}
