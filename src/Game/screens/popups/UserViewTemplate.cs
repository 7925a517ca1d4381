/*
 * Builds the user pop-up in code and hands its controls to the UserView component as they are
 * made. Register ties Build to Path, so it has to run before that path is loaded. Build lays the
 * card out from top to bottom by y offsets measured on the card, and the private helpers make the
 * repeated parts: Row gives the strip, while SwitchRow and ModeToggle fill one and return the
 * control for Build to store on the view.
 */
using System.Numerics;
using Quillane.Engine.Content;
using Quillane.Engine.Core;
using Quillane.Engine.UI;
using UIFrameWork;
using static UIFrameWork.ViewKit;
using static UIView.PopupParts;
using Color = Quillane.Engine.Mathematics.Color;

namespace UIView;

/// <summary>
/// The user screen's template: a tall card with the player's picture, name and id, the two sound switches, the
/// daily reward type (shown, chosen in the guide), the policy and terms links and the logout button.
/// </summary>
internal static class UserViewTemplate
{
    public const string Path = "Prefabs/UIPrefabs/UserView";

    public static void Register() => Resources.RegisterFactory(Path, static () => Build());

    public static GameObject Build()
    {
        var (root, rect, v) = Root<UserView>("UserView");
        var card = CreamCard(rect, new Vector2(940, 1380));
        Line("Title", card, "个人中心", 62, Brown, 600);
        v.closeBtn = CloseButton("CloseBtn", card);

        // The avatar is a child of the disc and is centred on it, so the 200 wide disc shows as a
        // rim of (200 - 184) / 2 = 8 units around the 184 wide picture.
        var ring = Icon("UserRing", card, UIArt.Get(UIArt.Disc), new Vector2(-270, 400), new Vector2(200, 200));
        ring.color = Color.FromBytes(255, 214, 90);
        v.userImage = Icon("UserImage", ring.rectTransform!, UIArt.Get(UIArt.GuestAvatar), Vector2.Zero, new Vector2(184, 184));
        v.userName = Label("UserName", card, "游客", 52, Brown, TextAnchor.MiddleLeft, new Vector2(110, 440), new Vector2(500, 80));
        v.userID = Label("UserID", card, "ID:", 38, Color.FromBytes(160, 120, 80), TextAnchor.MiddleLeft, new Vector2(110, 360), new Vector2(500, 60));

        // The order matters: index 0 is the off picture and index 1 the on picture. Both switches
        // start with index 1, so they look on until their sprite is changed.
        v.settingBtnImgs = new[] { UIArt.Get(UIArt.SwitchOff), UIArt.Get(UIArt.SwitchOn) };
        v.bgSoundBtn = SwitchRow("BGSound", card, 190, "背景音乐", v.settingBtnImgs[1]);
        v.gameSoundBtn = SwitchRow("GameSound", card, 50, "游戏音效", v.settingBtnImgs[1]);

        var mode = Row("RewardMode", card, -110);
        Label("Label", mode, "奖励模式", 44, Brown, TextAnchor.MiddleLeft, new Vector2(-230, 0), new Vector2(300, 70));
        // The group sits on the row itself and both toggles are given the same one, which makes
        // them a single choice.
        var group = mode.gameObject.AddComponent<ToggleGroup>();
        v.versionToggle = ModeToggle("VersionToggle", mode, new Vector2(90, 0), "稳定版", group);
        v.version1Toggle = ModeToggle("Version1Toggle", mode, new Vector2(290, 0), "惊喜版", group);

        v.userAgreementBtn = TextButton("UserAgreementBtn", card, "《用户协议》", 40, Color.FromBytes(60, 110, 200), new Vector2(-180, -300), new Vector2(320, 70));
        v.privacyPolicyBtn = TextButton("PrivacyPolicyBtn", card, "《隐私政策》", 40, Color.FromBytes(60, 110, 200), new Vector2(180, -300), new Vector2(320, 70));
        v.exitBtn = Button("ExitBtn", card, UIArt.ButtonRed, "退出登录", 52, Color.White, new Vector2(0, -500), new Vector2(560, 140));
        return root;
    }

    /// <summary>
    /// Contents are placed from the row's centre, so only y differs between rows. At 120 high, rows
    /// at 190 and 50 leave a gap of 20.
    /// </summary>
    private static RectTransform Row(string name, RectTransform card, float y)
    {
        var row = Centred(name, card, new Vector2(0, y), new Vector2(800, 120));
        Panel(row, Color.FromBytes(255, 236, 200), 30);
        return row;
    }

    /// <summary>
    /// One name makes two objects: "BGSound" gives "BGSoundRow" for the strip and "BGSoundBtn" for
    /// the switch. The image and the button share the latter, so changing that image's sprite
    /// changes how the switch looks.
    /// </summary>
    private static Button SwitchRow(string name, RectTransform card, float y, string label, Quillane.Engine.Rendering.Sprite? on)
    {
        var row = Row(name + "Row", card, y);
        Icon("Icon", row, UIArt.Get(UIArt.IconSound), new Vector2(-340, 0), new Vector2(70, 70));
        Label("Label", row, label, 44, Brown, TextAnchor.MiddleLeft, new Vector2(-110, 0), new Vector2(360, 70));
        var rt = Centred(name + "Btn", row, new Vector2(300, 0), new Vector2(160, 88));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = on;
        return ButtonOn(rt.gameObject, img);
    }

    /// <summary>
    /// The check is a child of the box and follows it. Cells are 190 wide and their centres 200
    /// apart, which leaves 10 between them.
    /// </summary>
    private static Toggle ModeToggle(string name, RectTransform row, Vector2 pos, string label, ToggleGroup group)
    {
        var cell = Centred(name, row, pos, new Vector2(190, 80));
        var box = Picture("Box", cell, UIArt.ToggleBackground, new Vector2(-60, 0), new Vector2(60, 60));
        var check = Picture("Check", box.rectTransform!, UIArt.ToggleCheck, Vector2.Zero, new Vector2(60, 60));
        Label("Label", cell, label, 38, Brown, TextAnchor.MiddleLeft, new Vector2(40, 0), new Vector2(120, 60));
        var t = cell.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        t.group = group;
        // Chosen in the guide; shown here only.
        t.interactable = false;
        return t;
    }
}
