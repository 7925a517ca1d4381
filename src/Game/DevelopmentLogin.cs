using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;
using Quillane.Game.Native;

namespace Quillane.Game;

/// <summary>
/// Signs the player in while the game does not open on the login scene: with a stored token it reads the account as
/// after a login; otherwise it logs in with a code the simulated device issues for its last (or first) local WeChat
/// identity, the one its WeChat sheet would offer.
/// </summary>
public static class DevelopmentLogin
{
    public static void Start()
    {
        var web = WebDataManager.inst;
        if (Preferences.GetString(WebRequest.TokenKey).Length > 0)
        {
            Log.Info("Resuming the stored login");
            web.ReadAfterLogin();
            return;
        }
        var accounts = WeChatAccounts.Load(DataFolder.Path);
        string openid = accounts.LastUsed;
        if (openid.Length == 0) openid = accounts.Accounts.Count > 0 ? accounts.Accounts[0].openid : accounts.Create().openid;
        Log.Info("Logging in to the game server with a development code");
        web.WxLogin(accounts.IssueCode(openid, WebRequest.Clock.GetUtcNow(), Settings.Get(Settings.DevelopmentLoginSecret)));
    }
}
