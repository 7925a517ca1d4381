using Kestrany;
using Manager;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Rendering;
using Quillane.Engine.Storage;
using Quillane.Engine.UI;
using UIFrameWork;

namespace UIView;

/// <summary>
/// The user and settings screen: the player's picture, name and id, the two sound switches, the daily reward type
/// chosen in the guide, the policy and terms pages, and the logout.
/// </summary>
public class UserView : BaseView
{
    public const string BGSoundKey = "BGSound";
    public const string GameSoundKey = "GameSound";
    public const string BGSoundGroup = "BGSoundGroup";
    public const string GameSoundGroup = "GameSoundGroup";

    /// <summary>Mixer levels of the switches when on; off is the mixer's floor.</summary>
    public const float BGSoundOnDb = 0f, GameSoundOnDb = -13f, SoundOffDb = -80f;

    public Button? closeBtn, userAgreementBtn, privacyPolicyBtn, exitBtn, bgSoundBtn, gameSoundBtn;
    public Text? userName, userID;
    public Image? userImage;
    public Toggle? versionToggle, version1Toggle;

    /// <summary>[0] switched off, [1] switched on.</summary>
    public Sprite?[] settingBtnImgs = new Sprite?[2];

    public bool isBGSound = true, isGameSound = true;

    private bool _initialised;

    public override void OnEnter() => InitView();

    public void InitView()
    {
        if (_initialised) return;
        _initialised = true;
        closeBtn?.onClick.AddListener(CloseView);
        userAgreementBtn?.onClick.AddListener(OnClickUserAgreement);
        privacyPolicyBtn?.onClick.AddListener(OnClickPrivacyPolicy);
        exitBtn?.onClick.AddListener(OnClickExit);
        bgSoundBtn?.onClick.AddListener(OnClickBGSound);
        gameSoundBtn?.onClick.AddListener(OnClickGameSound);

        var main = ScreenActions.MainView();
        if (userImage != null && main?.userImage?.sprite is { } picture) userImage.sprite = picture;
        var u = UserData.inst;
        if (userName != null) userName.text = u.userName;
        if (userID != null) userID.text = "ID:" + u.UserUniqueID;
        if (Preferences.GetInt(NewbieGuideView.DayRewardTypeKey) != 0)
        {
            if (version1Toggle != null) version1Toggle.isOn = true;
        }
        else if (versionToggle != null) versionToggle.isOn = true;

        // A switch turned off in an earlier session shows off (the board muted its group at start).
        isBGSound = SoundSwitches.IsOn(BGSoundKey);
        isGameSound = SoundSwitches.IsOn(GameSoundKey);
        ShowSwitch(bgSoundBtn, isBGSound);
        ShowSwitch(gameSoundBtn, isGameSound);
    }

    public void OnClickUserAgreement()
    {
        ScreenActions.PlayButtonSound();
        Application.OpenURL(globalData.Termurl);
    }

    public void OnClickPrivacyPolicy()
    {
        ScreenActions.PlayButtonSound();
        Application.OpenURL(globalData.Policyurl);
    }

    /// <summary>Logout: the token goes, every view and the SDK manager are destroyed, the server facade is closed, and the login scene loads.</summary>
    public void OnClickExit()
    {
        ScreenActions.PlayButtonSound();
        Preferences.SetString("WXToken", "");
        Preferences.Save();
        // The next login may be another player's: nothing of this one's is sent with their token.
        DeviceOwner.PlayerUnknown();
        UIManager.Instance.DestroyAllView(UIViewAniType.None);
        if (VantorSDK.SDKManager.instance is { } sdk && sdk) EngineObject.Destroy(sdk.gameObject);
        // The server facade goes once the requests it already sent are answered: a claim paid meanwhile is settled.
        WebDataManager.CloseAll();
        SceneManager.LoadScene(LoginScene.BuildIndex);
        Log.Error("退出登录");
    }

    public void OnClickBGSound()
    {
        ScreenActions.PlayButtonSound();
        bool before = isBGSound;
        isBGSound = !before;
        Preferences.SetInt(BGSoundKey, before ? 1 : 0);
        ShowSwitch(bgSoundBtn, isBGSound);
        SoundSwitches.SetLevel(BGSoundGroup, isBGSound ? BGSoundOnDb : SoundOffDb);
    }

    public void OnClickGameSound()
    {
        ScreenActions.PlayButtonSound();
        bool before = isGameSound;
        isGameSound = !before;
        Preferences.SetInt(GameSoundKey, before ? 1 : 0);
        ShowSwitch(gameSoundBtn, isGameSound);
        SoundSwitches.SetLevel(GameSoundGroup, isGameSound ? GameSoundOnDb : SoundOffDb);
    }

    public void CloseView()
    {
        ScreenActions.PlayButtonSound();
        ScreenActions.Close(this, UIViewAniType.CloseMove);
    }

    private void ShowSwitch(Button? button, bool on)
    {
        if (button?.targetGraphic is Image img && settingBtnImgs.Length > 1) img.sprite = settingBtnImgs[on ? 1 : 0];
    }
}
