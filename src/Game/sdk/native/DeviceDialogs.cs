using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.UI;
using UIFrameWork;
using Color = Quillane.Engine.Mathematics.Color;

namespace Quillane.Game.Native;

/// <summary>A window of the device layer: one of a kind is open at a time, and answering closes it.</summary>
public abstract class DeviceWindow : Behaviour
{
    public bool IsClosed { get; private set; }

    protected static TWindow Open<TWindow>(string name, float shade) where TWindow : DeviceWindow, new()
    {
        DeviceOverlay.Find<TWindow>()?.Close();
        var rt = NativeUi.Full(name, DeviceOverlay.Root);
        NativeUi.Shade(rt, shade);
        return rt.gameObject.AddComponent<TWindow>();
    }

    /// <summary>A window that is shown again and again hides when it closes and is shown again by <see cref="Reopen"/>.</summary>
    protected virtual bool KeptWhenClosed => false;

    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        if (KeptWhenClosed) gameObject.SetActive(false);
        else EngineObject.Destroy(gameObject);
    }

    /// <summary>A kept window's next showing: on top of the overlay again, open. False when it cannot be (destroyed meanwhile).</summary>
    protected bool Reopen()
    {
        if (!this || !IsClosed || transform.parent == null) return false;
        IsClosed = false;
        transform.SetSiblingIndex(transform.parent.childCount - 1);
        gameObject.SetActive(true);
        return true;
    }
}

/// <summary>The privacy agreement shown at first start: the text, links to the terms and the policy, agree and disagree.</summary>
public sealed class AgreementDialog : DeviceWindow
{
    public const string Title = "用户协议与隐私政策";

    public const string Body =
        "欢迎来到 Quillane！我们非常重视你的个人信息和隐私保护。\n\n" +
        "为了保存游戏进度、发放奖励和防止作弊，我们会使用设备标识和你的游戏记录；观看广告时，广告合作方会获取广告展示数据。" +
        "我们不会把你的信息用于其他用途。\n\n请在使用前仔细阅读以下协议，点击“同意”即表示你已阅读并同意：";

    public Button? AgreeButton { get; private set; }
    public Button? DisagreeButton { get; private set; }
    public Button? TermsLink { get; private set; }
    public Button? PolicyLink { get; private set; }

    /// <summary>True once the player agreed; false if they declined or the dialog is still open.</summary>
    public bool Agreed { get; private set; }

    public static AgreementDialog Show(string termsUrl, string policyUrl)
    {
        var d = Open<AgreementDialog>("AgreementDialog", 0.6f);
        var panel = NativeUi.Rect("Panel", d.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 1040));
        NativeUi.Fill(panel, Color.White, UIArt.Rounded);
        NativeUi.Label("Title", panel, Title, 54, NativeUi.Ink, TextAnchor.MiddleCenter, new Vector2(0, -90), new Vector2(800, 80), new Vector2(0.5f, 1f));
        var body = NativeUi.Label("Body", panel, Body, 36, NativeUi.Ink, TextAnchor.UpperLeft, new Vector2(0, -400), new Vector2(780, 460), new Vector2(0.5f, 1f));
        body.lineSpacing = 1.25f;
        d.TermsLink = NativeUi.Button("TermsLink", panel, "《用户协议》", null, new Color(0.93f, 0.96f, 1f, 1f), NativeUi.Link,
            new Vector2(-200, 300), new Vector2(340, 86), () => d.OpenPage(termsUrl), new Vector2(0.5f, 0f));
        d.PolicyLink = NativeUi.Button("PolicyLink", panel, "《隐私政策》", null, new Color(0.93f, 0.96f, 1f, 1f), NativeUi.Link,
            new Vector2(200, 300), new Vector2(340, 86), () => d.OpenPage(policyUrl), new Vector2(0.5f, 0f));
        d.DisagreeButton = NativeUi.Button("Disagree", panel, "不同意", UIArt.ButtonGrey, Color.White, NativeUi.Ink,
            new Vector2(-200, 110), new Vector2(340, 120), d.Disagree, new Vector2(0.5f, 0f));
        d.AgreeButton = NativeUi.Button("Agree", panel, "同意", UIArt.ButtonGreen, Color.White, Color.White,
            new Vector2(200, 110), new Vector2(340, 120), d.Agree, new Vector2(0.5f, 0f));
        return d;
    }

    private void OpenPage(string url)
    {
        if (string.IsNullOrEmpty(url)) { DeviceOverlay.Toast("页面地址未配置"); return; }
        DeviceOverlay.OpenUrl(url);
    }

    public void Agree()
    {
        Agreed = true;
        Log.Info("Agreement dialog: agreed");
        Close();
    }

    public void Disagree()
    {
        Log.Info("Agreement dialog: declined");
        DeviceOverlay.Toast("同意协议后才能登录游戏");
        Close();
    }
}

/// <summary>The location permission dialog; the answer goes to the object and method it was asked for.</summary>
public sealed class LocationDialog : DeviceWindow
{
    public const string Title = "允许“Quillane”使用你的位置信息？";
    public const string Body = "用于展示附近玩家的提现动态。你可以随时在系统设置中关闭。";
    public const string Granted = "granted";
    public const string Denied = "denied";

    private Action<bool>? _answer;
    private static LocationDialog? s_kept;

    static LocationDialog() => Runtime.ResetHooks += static () => s_kept = null;

    public Button? AllowButton { get; private set; }
    public Button? DenyButton { get; private set; }

    // Asked again while the permission is not granted: kept hidden between showings, so a showing builds nothing.
    protected override bool KeptWhenClosed => true;

    public static LocationDialog Show(Action<bool> answer)
    {
        var d = s_kept != null && s_kept && s_kept.Reopen() ? s_kept : Build();
        d._answer = answer;
        Log.Info(ShownLog);
        return d;
    }

    /// <summary>Builds the dialog hidden, ahead of its first showing; nothing happens once it is built.</summary>
    public static void Prepare()
    {
        if (s_kept != null && s_kept && s_kept.transform.parent == DeviceOverlay.Root) return;
        var d = Build();
        foreach (var g in d.GetComponentsInChildren<Graphic>(true)) g.PrepareDraw();
        d.Close();
    }

    private static LocationDialog Build()
    {
        var d = Open<LocationDialog>("LocationDialog", 0.5f);
        s_kept = d;
        var panel = NativeUi.Rect("Panel", d.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 760));
        NativeUi.Fill(panel, NativeUi.Sheet, UIArt.Rounded);
        NativeUi.Picture("Pin", panel, DeviceArt.LocationPin, new Vector2(0, -120), new Vector2(120, 150), new Vector2(0.5f, 1f));
        var title = NativeUi.Label("Title", panel, Title, 44, NativeUi.Ink, TextAnchor.MiddleCenter, new Vector2(0, -270), new Vector2(780, 130), new Vector2(0.5f, 1f));
        title.lineSpacing = 1.2f;
        NativeUi.Label("Body", panel, Body, 34, NativeUi.Grey, TextAnchor.MiddleCenter, new Vector2(0, -400), new Vector2(760, 110), new Vector2(0.5f, 1f));
        d.AllowButton = NativeUi.Button("Allow", panel, "使用时允许", UIArt.ButtonGreen, Color.White, Color.White,
            new Vector2(0, 220), new Vector2(700, 110), () => d.Answer(true), new Vector2(0.5f, 0f));
        d.DenyButton = NativeUi.Button("Deny", panel, "不允许", null, new Color(0.9f, 0.9f, 0.9f, 1f), NativeUi.Ink,
            new Vector2(0, 90), new Vector2(700, 100), () => d.Answer(false), new Vector2(0.5f, 0f));
        return d;
    }

    public const string ShownLog = "Location dialog: shown", AnsweredLog = "Location dialog: answered ";

    public void Answer(bool granted)
    {
        if (IsClosed) return;
        Log.Info($"{AnsweredLog}{(granted ? Granted : Denied)}");
        Close();
        _answer?.Invoke(granted);
    }
}
