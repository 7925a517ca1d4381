using Quillane.Engine.Diagnostics;

namespace Quillane.Game.Native;

/// <summary>
/// The host activity: the game's window on the device. Its dialogs are drawn in the window: the privacy agreement,
/// the WeChat authorisation sheet (whose answer, status ";" code, goes to <see cref="LoginReceiver"/>.LoginFun) and
/// the location dialog (whose answer goes to <see cref="PermissionReceiver"/>.PermissionRequestCallback).
/// </summary>
public sealed class HostActivity : INativeTarget
{
    public const string ClassName = "com.quillane.host.GameActivity";

    /// <summary>Status of an allowed WeChat authorisation.</summary>
    public const string StatusAllowed = "0";

    /// <summary>Status of a denied authorisation (the player pressed "deny").</summary>
    public const string StatusDenied = "-4";

    /// <summary>Scene object that receives the WeChat answer.</summary>
    public static string LoginReceiver { get; set; } = "LoginPanel";
    public const string LoginMethod = "LoginFun";

    /// <summary>Scene object that receives the location answer.</summary>
    public static string PermissionReceiver { get; set; } = "WebDataManager";
    public const string PermissionMethod = "PermissionRequestCallback";

    static HostActivity() => Quillane.Engine.Core.Runtime.ResetHooks += () =>
    {
        LoginReceiver = "LoginPanel";
        PermissionReceiver = "WebDataManager";
    };

    private readonly NativeDevice _device;
    private readonly NativeObject _context;
    private WeChatAccounts? _accounts;

    public HostActivity(NativeDevice device)
    {
        _device = device;
        _context = new NativeObject("android.content.Context", new ContextTarget());
    }

    /// <summary>The device's WeChat identities, read on first use.</summary>
    public WeChatAccounts Accounts => _accounts ??= WeChatAccounts.Load(_device.Folder);

    public object? Invoke(string method, object?[] args)
    {
        switch (method)
        {
            case "getApplicationContext": return _context;
            case "showAgreeDialog": showAgreeDialog(); return null;
            case "WechatLogin": WechatLogin(); return null;
            case "showLocationDialog": showLocationDialog(); return null;
            default: throw new MissingMethodException(method);
        }
    }

    public void showAgreeDialog() => AgreementDialog.Show(Settings.Get(Settings.TermsUrl), Settings.Get(Settings.PolicyUrl));

    public void WechatLogin() => WeChatSheet.Show(Accounts, chosen =>
    {
        if (chosen == null)
        {
            NativeBridge.SendMessage(LoginReceiver, LoginMethod, StatusDenied + ";");
            return;
        }
        var secret = Settings.Get(Settings.DevelopmentLoginSecret);
        if (secret.Length == 0) Log.Error($"Setting {Settings.DevelopmentLoginSecret} is empty; the server will refuse this login code");
        var code = Accounts.IssueCode(chosen.openid, _device.Clock.GetUtcNow(), secret);
        Log.Info($"WeChat sheet: {chosen.nickname} allowed the login");
        NativeBridge.SendMessage(LoginReceiver, LoginMethod, StatusAllowed + ";" + code);
    });

    public void showLocationDialog() => LocationDialog.Show(_locationAnswered ??= LocationAnswered);

    private Action<bool>? _locationAnswered;

    private void LocationAnswered(bool granted)
    {
        _device.LocationGranted = granted;
        // As characters: the game's receiver takes them without a string.
        NativeBridge.SendMessage(PermissionReceiver, PermissionMethod, (granted ? LocationDialog.Granted : LocationDialog.Denied).AsSpan());
    }

    private sealed class ContextTarget : INativeTarget
    {
        public object? Invoke(string method, object?[] args) => throw new MissingMethodException(method);
    }
}
