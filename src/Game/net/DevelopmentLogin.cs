using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

/// <summary>
/// Logs the player in without the WeChat sheet, with a login code in the development format the game server's
/// development authoriser accepts: openid + "." + issuedAt + "." + hex HMAC-SHA256(secret, openid + "." + issuedAt).
/// The secret is the setting "developmentLoginSecret". Used while no login scene signs the player in.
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

    /// <summary>With a stored token, reads the account as after a login; otherwise logs in first.</summary>
    public static void Start()
    {
        var web = WebDataManager.inst;
        if (Preferences.GetString(WebRequest.TokenKey).Length > 0)
        {
            Log.Info("Resuming the stored login");
            web.ReadAfterLogin();
            return;
        }
        Log.Info("Logging in to the game server with a development code");
        web.WxLogin(MakeCode());
    }
}
