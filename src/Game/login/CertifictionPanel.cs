using System.Collections;
using Manager;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Net;
using Quillane.Engine.Routines;
using Quillane.Engine.UI;
using UIFrameWork;
using WebData;

/// <summary>
/// The real-name verification panel of the login scene: a Chinese name and an 18-character identity number, checked
/// here, then sent, signed, to the identity-check service. An adult enters the game; a minor sees a notice first;
/// a mismatch or a failure shows "认证失败" and the player may try again. The number is never logged or stored: the
/// entry field is cleared as soon as the request is built.
/// </summary>
public sealed class CertifictionPanel : BaseView
{
    /// <summary>Path of the service below its address.</summary>
    public const string ServicePath = "/anti/identity/check";

    public const string NameLengthTip = "请输入正确名字长度";
    public const string NameCharacterTip = "请输入中文，不要输入特殊符合或空格";
    public const string IdTip = "身份证号输入错误";
    public const string PassedTip = "认证成功";
    public const string FailedTip = "认证失败";

    /// <summary>The text of the name entry field.</summary>
    public Text? nameInput;
    /// <summary>The text of the identity-number entry field.</summary>
    public Text? idInput;
    /// <summary>The tip text; its parent is the tip box.</summary>
    public Text? Tips;
    public Button? GoTobtn;
    public GameObject? nonageTips;
    public Button? Cancelbtn;
    public InputField? ZSXM, SFZH;
    public bool holiday;
    public Coroutine? requestRoutine;

    private Coroutine? _closeTips;

    protected override void Start()
    {
        GoTobtn?.onClick.AddListener(() => { PlayButtonSound(); submit(); });
        Cancelbtn?.onClick.AddListener(() =>
        {
            PlayButtonSound();
            if (nonageTips != null) nonageTips.SetActive(false);
            LocalDataManager.Instance.SaveData(LoginPanel.RealNameKey, 1);
            SceneManager.LoadScene(LoginPanel.GameSceneIndex);
        });
    }

    private string NameText => ZSXM != null ? ZSXM.text : nameInput?.text ?? "";
    private string IdText => SFZH != null ? SFZH.text : idInput?.text ?? "";

    /// <summary>Checks both entries; shows the failing check's tip for 1 s, or verifies.</summary>
    public void submit()
    {
        if (!checkNameInput())
        {
            ShowTip(null);
        }
        else if (!checkIDInput())
        {
            ShowTip(IdTip);
        }
        else
        {
            string name = NameText, id = IdText;
            string testName = globalData.testIdentityName, testId = globalData.testIdentityNumber;
            if (testName.Length > 0 && testId.Length > 0 && name == testName && id == testId) HidePanel();
            else SendToVerify(name, id);
            return;
        }
        StartCloseTips(1);
    }

    /// <summary>2 to 5 characters, each from U+4E00 to U+9FA5; sets the tip text when it fails.</summary>
    public bool checkNameInput()
    {
        string name = NameText;
        if (name.Length < 2 || name.Length > 5)
        {
            SetTip(NameLengthTip);
            return false;
        }
        if (!checkString(name.ToCharArray()))
        {
            SetTip(NameCharacterTip);
            return false;
        }
        return true;
    }

    /// <summary>Exactly 18 characters; the service checks the rest.</summary>
    public bool checkIDInput() => IdText.Length == 18;

    public static bool isChinese(char c) => c >= '\u4E00' && c <= '\u9FA5';

    public static bool checkString(char[] chars)
    {
        foreach (char c in chars)
            if (!isChinese(c)) return false;
        return true;
    }

    /// <summary>sign = MD5 of application key + package identifier + name + number + distinct id, in lower-case hex.</summary>
    public static string Sign(string appKey, string packageName, string name, string id, string distinctId)
        => CFunc.CommonMD5(appKey + packageName + name + id + distinctId);

    /// <summary>Builds the signed request, clears the number's entry field and sends it (cancelling one in flight).</summary>
    public void SendToVerify(string name, string id)
    {
        string distinctId = LoginLinks.Native?.getThinkDataDistinctId() ?? "";
        string package = globalData.identityPackageName;
        var body = new IdentityCheckBody
        {
            packageName = package,
            name = name,
            cardNo = id,
            shushuDistinctId = distinctId,
            sign = Sign(globalData.identityAppKey, package, name, id, distinctId),
        };
        string json = JsonLenient.Serialize(body);
        // The number stays only in the request being sent.
        if (SFZH != null) SFZH.text = "";
        if (idInput != null) idInput.text = "";
        if (requestRoutine != null) StopCoroutine(requestRoutine);
        requestRoutine = StartCoroutine(Post(globalData.identityCheckUrl + ServicePath, json));
    }

    /// <summary>Posts the request and acts on the answer: adult, minor, or failure.</summary>
    public IEnumerator Post(string url, string postData)
    {
        var request = HttpRequest.Post(url, postData, "application/json;charset=utf-8");
        request.Send();
        yield return request;
        requestRoutine = null;

        result? answer = null;
        if (!request.IsTransportError && !JsonLenient.TryDeserialize(request.Text, out answer, out _)) answer = null;
        bool passed = answer != null && answer.code == "6000" && answer.records != null && answer.records.valid == 1;
        if (!passed)
        {
            Log.Info(request.IsTransportError ? "实名认证请求失败: " + request.Error : "实名认证未通过: " + (answer?.code ?? "无法读取的应答"));
            ShowTip(FailedTip);
            StartCloseTips(2);
            yield break;
        }
        UserData.inst.IndulgeStatus = true;
        UserData.inst.SaveUserContent1();
        if (answer!.records!.adult != 0)
        {
            Hide();
        }
        else
        {
            if (nonageTips != null) nonageTips.SetActive(true);
            LocalDataManager.Instance.SaveData(LoginPanel.RealNameKey, 1);
        }
    }

    /// <summary>An adult passed: "认证成功", remembered on this device, into the game.</summary>
    public void Hide()
    {
        SetTip(PassedTip);
        LocalDataManager.Instance.SaveData(LoginPanel.RealNameKey, 1);
        LoginLinks.Server?.DoRequestPermissions();
    }

    /// <summary>The configured test identity: "认证成功", the panel closes and the game opens; nothing is remembered.</summary>
    public void HidePanel()
    {
        ShowTip(PassedTip);
        StartCloseTips(2);
        LoginLinks.Server?.DoRequestPermissions();
        gameObject.SetActive(false);
    }

    /// <summary>Waits, then hides the tip box.</summary>
    public IEnumerator closeTips(float time)
    {
        yield return new WaitForSeconds(time);
        TipBox?.SetActive(false);
    }

    /// <summary>Waits, hides the minor notice and opens the game; the game does not start it.</summary>
    public IEnumerator closenonageTips(float time)
    {
        yield return new WaitForSeconds(time);
        if (nonageTips != null) nonageTips.SetActive(false);
        SceneManager.LoadScene(LoginPanel.GameSceneIndex);
    }

    private GameObject? TipBox => Tips?.transform.parent?.gameObject;

    private void SetTip(string text)
    {
        if (Tips != null) Tips.text = text;
    }

    private void ShowTip(string? text)
    {
        if (text != null) SetTip(text);
        TipBox?.SetActive(true);
    }

    // A newer tip gets its own full time on screen.
    private void StartCloseTips(float seconds)
    {
        if (_closeTips != null) StopCoroutine(_closeTips);
        if (!isActiveAndEnabled) return;
        _closeTips = StartCoroutine(closeTips(seconds));
    }

    private static void PlayButtonSound() => AudioManager.instance?.Play("button", PriceType.GameSound, false);
}
