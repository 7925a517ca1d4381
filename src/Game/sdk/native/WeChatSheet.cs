/*
 * Builds a sheet on which the player picks an identity and allows or denies a request, then passes
 * the result to a callback. Show opens the window, stores the accounts and the callback, lays out
 * the fixed parts and calls BuildRows for the list. BuildRows can run again: it clears the old
 * rows, orders the accounts and resets Selected. Select and AddIdentity then change Selected, and
 * RefreshTicks makes the tick marks follow it. Answer ends the exchange by closing the sheet
 * before it invokes the callback.
 */
using System.Numerics;
using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;
using Color = Quillane.Engine.Mathematics.Color;

namespace Quillane.Game.Native;

/// <summary>
/// The WeChat authorisation sheet: the player picks one of the device's WeChat identities (or makes a new one) and
/// allows or denies the game's request. The answer is handed to the callback as the chosen identity, or null.
/// </summary>
public sealed class WeChatSheet : DeviceWindow
{
    /// <summary>Rows of identities shown; the most recently used comes first.</summary>
    public const int MaxRows = 3;

    private WeChatAccounts? _accounts;
    private Action<WeChatAccounts.Account?>? _answer;
    /// <summary>
    /// The accounts on show with their tick images, in display order. BuildRows refills it together
    /// with the list's children, so that RefreshTicks touches only images that still exist.
    /// </summary>
    private readonly List<(WeChatAccounts.Account account, Image tick)> _rows = new();
    private RectTransform? _list;

    public Button? AllowButton { get; private set; }
    public Button? DenyButton { get; private set; }
    public Button? AddButton { get; private set; }

    /// <summary>The identity that "allow" answers with; null means a new one is made.</summary>
    public WeChatAccounts.Account? Selected { get; private set; }

    /// <summary>
    /// Builds a new list on each read, so a list taken earlier does not follow a later rebuild.
    /// </summary>
    public IReadOnlyList<WeChatAccounts.Account> Shown => _rows.ConvertAll(r => r.account);

    public static WeChatSheet Show(WeChatAccounts accounts, Action<WeChatAccounts.Account?> answer)
    {
        // The window exists before its accounts and callback are set, which is why those fields
        // are nullable.
        var d = Open<WeChatSheet>("WeChatSheet", 0.5f);
        d._accounts = accounts;
        d._answer = answer;
        // Extends below the bottom edge so that only its top corners are rounded.
        var sheet = NativeUi.Rect("Sheet", d.transform, new Vector2(0.5f, 0f), new Vector2(0, -40), new Vector2(1080, 1060), new Vector2(0.5f, 0f));
        NativeUi.Fill(sheet, Color.White, UIArt.Rounded);
        NativeUi.Picture("Logo", sheet, DeviceArt.WeChatLogo, new Vector2(90, -84), new Vector2(72, 72), new Vector2(0f, 1f));
        NativeUi.Label("From", sheet, "微信", 38, NativeUi.Grey, TextAnchor.MiddleLeft, new Vector2(290, -84), new Vector2(300, 60), new Vector2(0f, 1f));
        NativeUi.Picture("AppIcon", sheet, DeviceArt.AppIcon, new Vector2(100, -200), new Vector2(92, 92), new Vector2(0f, 1f));
        NativeUi.Label("App", sheet, "Quillane 申请使用", 42, NativeUi.Ink, TextAnchor.MiddleLeft, new Vector2(450, -200), new Vector2(560, 70), new Vector2(0f, 1f));
        NativeUi.Label("Scope", sheet, "获取你的昵称、头像", 50, NativeUi.Ink, TextAnchor.MiddleLeft, new Vector2(510, -310), new Vector2(900, 80), new Vector2(0f, 1f));
        NativeUi.Label("Purpose", sheet, "用于登录 Quillane 并在新设备上找回游戏进度", 34, NativeUi.Grey, TextAnchor.MiddleLeft, new Vector2(510, -380), new Vector2(900, 60), new Vector2(0f, 1f));
        d._list = NativeUi.Rect("Identities", sheet, new Vector2(0.5f, 1f), new Vector2(0, -440), new Vector2(960, 480), new Vector2(0.5f, 1f));
        // Deny and Allow hang on the sheet, not on the identity list, so they survive a rebuild;
        // the add button is a child of the list and is made anew each time.
        d.DenyButton = NativeUi.Button("Deny", sheet, "拒绝", null, new Color(0.93f, 0.93f, 0.93f, 1f), NativeUi.WeChatGreen,
            new Vector2(-220, 150), new Vector2(380, 116), () => d.Answer(false), new Vector2(0.5f, 0f));
        d.AllowButton = NativeUi.Button("Allow", sheet, "允许", null, NativeUi.WeChatGreen, Color.White,
            new Vector2(220, 150), new Vector2(380, 116), () => d.Answer(true), new Vector2(0.5f, 0f));
        d.BuildRows();
        return d;
    }

    private void BuildRows()
    {
        if (_list == null || _accounts == null) return;
        // Counts down because each immediate removal shortens the child list; counting up would
        // skip children.
        for (int i = _list.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(_list.GetChild(i).gameObject);
        _rows.Clear();
        // Works on a copy, so reversing and trimming leave the order of the stored accounts alone.
        var ordered = new List<WeChatAccounts.Account>(_accounts.Accounts);
        ordered.Reverse(); // newest first
        int last = ordered.FindIndex(a => a.openid == _accounts.LastUsed);
        // Runs before the trim so that the last used identity is never cut off. Stored A, B, C, D
        // with B last used: reversed D, C, B, A, then B, D, C, A, trimmed to B, D, C. Index -1
        // means no match and 0 means already first.
        if (last > 0) { var a = ordered[last]; ordered.RemoveAt(last); ordered.Insert(0, a); }
        if (ordered.Count > MaxRows) ordered.RemoveRange(MaxRows, ordered.Count - MaxRows);
        // Each rebuild drops the player's earlier choice in favour of the first row.
        Selected = ordered.Count > 0 ? ordered[0] : null;

        float y = 0;
        foreach (var account in ordered)
        {
            var row = NativeUi.Rect("Identity", _list, new Vector2(0.5f, 1f), new Vector2(0, -y), new Vector2(960, 120), new Vector2(0.5f, 1f));
            var bg = NativeUi.Fill(row, new Color(0.97f, 0.97f, 0.97f, 1f), UIArt.Rounded);
            var b = row.gameObject.AddComponent<Button>();
            b.targetGraphic = bg;
            var picked = account;
            b.onClick.AddListener(() => Select(picked));
            var avatar = NativeUi.Picture("Avatar", row, DeviceArt.Disc, new Vector2(70, 0), new Vector2(84, 84), new Vector2(0f, 0.5f));
            avatar.color = DeviceArt.AvatarColour(account.openid);
            NativeUi.Label("Initial", avatar.transform, account.nickname.Length > 0 ? account.nickname[^1..] : "?", 40, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(84, 84));
            NativeUi.Label("Name", row, account.nickname, 40, NativeUi.Ink, TextAnchor.MiddleLeft, new Vector2(440, 14), new Vector2(620, 56), new Vector2(0f, 0.5f));
            NativeUi.Label("Note", row, "微信个人信息", 28, NativeUi.Grey, TextAnchor.MiddleLeft, new Vector2(440, -30), new Vector2(620, 40), new Vector2(0f, 0.5f));
            var tick = NativeUi.Picture("Tick", row, UIArt.Get(UIArt.IconCheck), new Vector2(-70, 0), new Vector2(64, 64), new Vector2(1f, 0.5f));
            _rows.Add((account, tick));
            // A row is 120 high with a gap of 16. Three rows start at 0, -136 and -272 and leave y
            // at 408, which puts the add button at -458.
            y += 136;
        }
        AddButton = NativeUi.Button("AddIdentity", _list, ordered.Count == 0 ? "+ 使用新的微信身份（本机还没有）" : "+ 使用新的微信身份", null,
            new Color(1f, 1f, 1f, 0f), NativeUi.Link, new Vector2(0, -y - 50), new Vector2(960, 100), AddIdentity, new Vector2(0.5f, 1f));
        RefreshTicks();
    }

    public void Select(WeChatAccounts.Account account)
    {
        Selected = account;
        RefreshTicks();
    }

    private void RefreshTicks()
    {
        // Compares references, not openids: Select needs an instance from the accounts' own list,
        // as a copy with the same openid would tick no row.
        foreach (var (account, tick) in _rows) tick.gameObject.SetActive(account == Selected);
    }

    /// <summary>Makes a new identity and selects it.</summary>
    public void AddIdentity()
    {
        if (_accounts == null) return;
        var made = _accounts.Create();
        // The rebuild must come before Select, because it resets the selection to the first row.
        // The new account was appended last, so it shows first, or second behind the last used
        // one, and is always within MaxRows.
        BuildRows();
        Select(made);
    }

    public void Answer(bool allow)
    {
        // A further tap after the sheet has closed is ignored, so the callback does not get a
        // second answer.
        if (IsClosed) return;
        WeChatAccounts.Account? chosen = null;
        // Allowing with nothing selected creates and saves an identity on the spot; denying leaves
        // null and creates none.
        if (allow) chosen = Selected ?? _accounts?.Create();
        Close();
        _answer?.Invoke(chosen);
    }
}
