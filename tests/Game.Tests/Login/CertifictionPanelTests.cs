/*
 * Tests the real-name panel from typed input to its outcome: a local tip, a signed request, entry
 * to the game or another try. The constructor installs a recording transport, loads the login
 * scene and opens the panel, so each test starts with the form showing. `Submit` fills both
 * fields, clicks and steps until the answer is handled. The tests then compare `_sent`, the tip,
 * the stored flag, the server calls and the active scene, and may swap `_answer` between two
 * submissions.
 */
using System.Text;
using System.Text.Json;
using Quillane.Engine.Net;
using Quillane.Engine.Storage;

namespace Quillane.Game.Tests.Login;

public sealed class CertifictionPanelTests : LoginTestBase
{
    // A well-formed number (check character included) of an adult.
    private const string AdultId = "11010519491231002X";

    /// <summary>
    /// One entry for each request. An empty list is the proof that a local check or the test
    /// identity stopped the submission before the network.
    /// </summary>
    private readonly List<(string url, string contentType, string body)> _sent = new();
    /// <summary>
    /// Accepts an adult unless a test replaces it. The code is the string "6000" here, whereas the
    /// account envelopes carry it as a number.
    /// </summary>
    private Func<string, HttpResult> _answer = _ => Answer("""{"code":"6000","msg":"认证成功","records":{"valid":1,"birthday":"1949-12-31","adult":1}}""");

    /// <summary>
    /// The order matters: the transport is in place before the scene loads, and the panel is looked
    /// up only after it has been opened and a frame has passed.
    /// </summary>
    public CertifictionPanelTests()
    {
        Http.Transport = Recorder();
        LoadLogin();
        Panel.IsShowCertifictionFunc(1);
        Step();
        Cert = Quillane.Engine.Core.GameObject.FindObjectOfType<CertifictionPanel>()!;
    }

    private readonly CertifictionPanel Cert;

    /// <summary>
    /// Wraps any text as HTTP 200, so a refusal or an unreadable body reaches the panel as a
    /// successful transfer and must be recognised from its content.
    /// </summary>
    private static HttpResult Answer(string body) => new(200, false, "", Encoding.UTF8.GetBytes(body), new(StringComparer.OrdinalIgnoreCase));

    /// <summary>Records what was sent and answers with the test's current answer.</summary>
    private FakeTransport Recorder() => new(r =>
    {
        // A request without a body is recorded as an empty string, so decoding does not throw on
        // null.
        string body = Encoding.UTF8.GetString(r.Body ?? Array.Empty<byte>());
        lock (_sent) _sent.Add((r.Url, r.ContentType, body));
        return _answer(body);
    });

    private void Submit(string name, string id)
    {
        // Both fields are written each time, because a submitted number is cleared and a retry has
        // to type it again.
        Cert.ZSXM!.text = name;
        Cert.SFZH!.text = id;
        Click(Cert.GoTobtn);
        // The answer is handed back at the start of a frame.
        Step(2);
    }

    /// <summary>
    /// The tip is shown and hidden through the parent of its text, so the text itself remains
    /// readable after the tip is gone.
    /// </summary>
    private bool TipShown => Cert.Tips!.transform.parent!.gameObject.activeSelf;

    /// <summary>
    /// Names of one and six characters are too short and too long, while a Latin letter or a space
    /// fails on the character rule at a valid length. The numbers have 16, 17 and 19 characters,
    /// around the required 18.
    /// </summary>
    [Theory]
    [InlineData("张", AdultId, CertifictionPanel.NameLengthTip)]
    [InlineData("张三丰李四王", AdultId, CertifictionPanel.NameLengthTip)]
    [InlineData("张a三", AdultId, CertifictionPanel.NameCharacterTip)]
    [InlineData("张 三", AdultId, CertifictionPanel.NameCharacterTip)]
    [InlineData("张三", "1101051949123100", CertifictionPanel.IdTip)]
    [InlineData("张三", "11010519491231002", CertifictionPanel.IdTip)]
    [InlineData("张三", "11010519491231002X1", CertifictionPanel.IdTip)]
    public void Local_checks_show_their_tip_for_one_second_and_send_nothing(string name, string id, string tip)
    {
        Submit(name, id);
        Assert.True(TipShown);
        Assert.Equal(tip, Cert.Tips!.text);
        Assert.Empty(_sent);
        StepSeconds(1.05f);
        Assert.False(TipShown);
    }

    /// <summary>
    /// Locally only the length of the number counts: letters and punctuation pass at 18 characters,
    /// and judging the number is left to the service.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqr")]
    [InlineData("!@#$%^&*()_+-=[]{}")]
    [InlineData(AdultId)]
    public void Any_eighteen_characters_pass_the_local_check(string id)
    {
        Submit("王小明", id);
        Assert.Single(_sent);
    }

    [Fact]
    public void The_request_is_signed_json_in_order_and_the_number_is_cleared_and_never_logged()
    {
        // Set before submitting, because the id goes into both the body and the signature.
        Native.DistinctId = "dist-1";
        Submit("张三", AdultId);

        var (url, contentType, body) = Assert.Single(_sent);
        Assert.Equal(globalData.identityCheckUrl + "/anti/identity/check", url);
        Assert.Equal("application/json;charset=utf-8", contentType);
        using var doc = JsonDocument.Parse(body);
        // Names are compared in the order they were written, so moving a field in the request
        // fails here.
        Assert.Equal(new[] { "packageName", "name", "cardNo", "shushuDistinctId", "sign" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("张三", doc.RootElement.GetProperty("name").GetString());
        Assert.Equal(AdultId, doc.RootElement.GetProperty("cardNo").GetString());
        // The signature is the lower-case hex MD5 of app key, package name, name, number and
        // analytics id, joined in that order with no separators.
        string expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(
            Encoding.UTF8.GetBytes(globalData.identityAppKey + globalData.identityPackageName + "张三" + AdultId + "dist-1")));
        Assert.Equal(expected, doc.RootElement.GetProperty("sign").GetString());

        // The signature moves with the device's analytics id.
        Assert.NotEqual(CertifictionPanel.Sign("k", "p", "张三", AdultId, "dist-1"), CertifictionPanel.Sign("k", "p", "张三", AdultId, "dist-2"));

        Assert.Equal("", Cert.SFZH!.text);
        Assert.Equal("", Cert.idInput!.text);
        // Looks for the full number in the captured log and then in the preferences file on disk.
        Assert.DoesNotContain(Logged, l => l.text.Contains(AdultId, StringComparison.Ordinal));
        Assert.DoesNotContain(AdultId, File.ReadAllText(Path.Combine(TempDir, "prefs.json")));
    }

    /// <summary>
    /// Acceptance stores the flag and asks for permissions within `Submit`; the scene changes in
    /// the frame stepped after that.
    /// </summary>
    [Fact]
    public void An_adult_is_remembered_and_enters_the_game()
    {
        Submit("张三", AdultId);
        Assert.Equal(CertifictionPanel.PassedTip, Cert.Tips!.text);
        Assert.Equal(1, Preferences.GetInt(LoginPanel.RealNameKey));
        Assert.True(UserData.inst.IndulgeStatus);
        Assert.Contains("DoRequestPermissions", Server.Calls);
        Step();
        Assert.Equal(LoginPanel.GameSceneIndex, ActiveScene);
    }

    [Fact]
    public void A_minor_sees_the_notice_and_enters_only_after_dismissing_it()
    {
        // `valid` 1 with `adult` 0: the identity matched, so the flag is stored as for an adult,
        // but entry waits for the dismissal. Three seconds pass below to show that no timer does
        // it instead.
        _answer = _ => Answer("""{"code":"6000","msg":"","records":{"valid":1,"birthday":"","adult":0}}""");
        Submit("李小龙", "110105201501010015");
        Assert.True(Cert.nonageTips!.activeSelf);
        Assert.Equal(1, Preferences.GetInt(LoginPanel.RealNameKey));
        StepSeconds(3);
        Assert.Equal(LoginScene.BuildIndex, ActiveScene);
        Click(Cert.Cancelbtn);
        Step();
        Assert.Equal(LoginPanel.GameSceneIndex, ActiveScene);
    }

    /// <summary>
    /// Covers a mismatch, a refused signature, an unparseable body and a dead connection, which all
    /// end in the same tip. The first case has `adult` 1, so `valid` 0 alone is enough to fail.
    /// </summary>
    [Theory]
    [InlineData("""{"code":"6000","msg":"认证失败","records":{"valid":0,"birthday":"","adult":1}}""")]
    [InlineData("""{"code":"8001","msg":"签名错误","records":null}""")]
    [InlineData("""not json""")]
    [InlineData(null)]
    public void A_mismatch_or_a_failure_shows_the_failure_for_two_seconds_and_the_player_can_try_again(string? answer)
    {
        _answer = _ => answer == null ? HttpResult.Failure("connection refused") : Answer(answer);
        Submit("张三", AdultId);
        Assert.True(TipShown);
        Assert.Equal(CertifictionPanel.FailedTip, Cert.Tips!.text);
        Assert.Equal(0, Preferences.GetInt(LoginPanel.RealNameKey));
        Assert.False(UserData.inst.IndulgeStatus);
        Assert.Equal("张三", Cert.ZSXM!.text);
        Assert.Equal("", Cert.SFZH!.text);
        // 1.9 s and then 2.1 s lie on either side of the two-second tip.
        StepSeconds(1.9f);
        Assert.True(TipShown);
        StepSeconds(0.2f);
        Assert.False(TipShown);
        Assert.Equal(LoginScene.BuildIndex, ActiveScene);
        Assert.True(Cert.gameObject.activeSelf);

        // The same panel is used again with a good answer, showing that the failure left the form
        // and its button working.
        _answer = _ => Answer("""{"code":"6000","msg":"","records":{"valid":1,"birthday":"","adult":1}}""");
        Submit("张三", AdultId);
        Assert.Equal(1, Preferences.GetInt(LoginPanel.RealNameKey));
    }

    [Fact]
    public void The_test_identity_skips_the_service_and_remembers_nothing()
    {
        Environment.SetEnvironmentVariable("QUILLANE_TEST_IDENTITY_NAME", "测试");
        Environment.SetEnvironmentVariable("QUILLANE_TEST_IDENTITY_NUMBER", "000000000000000000");
        try
        {
            // `globalData` holds copies of the settings, so they have to be read again after the
            // environment changes.
            globalData.testIdentityName = Settings.Get(Settings.TestIdentityName);
            globalData.testIdentityNumber = Settings.Get(Settings.TestIdentityNumber);
            Submit("测试", "000000000000000000");
            Assert.Empty(_sent);
            Assert.Contains("DoRequestPermissions", Server.Calls);
            Assert.False(Cert.gameObject.activeSelf);
            // The player enters through the permission request, but neither the stored flag nor
            // the record is marked as verified.
            Assert.Equal(0, Preferences.GetInt(LoginPanel.RealNameKey));
            Assert.False(UserData.inst.IndulgeStatus);
        }
        finally
        {
            // Environment variables belong to the whole process. Null removes them, and the second
            // read puts the copies back for the tests that follow.
            Environment.SetEnvironmentVariable("QUILLANE_TEST_IDENTITY_NAME", null);
            Environment.SetEnvironmentVariable("QUILLANE_TEST_IDENTITY_NUMBER", null);
            globalData.testIdentityName = Settings.Get(Settings.TestIdentityName);
            globalData.testIdentityNumber = Settings.Get(Settings.TestIdentityNumber);
        }
    }

    [Fact]
    public void The_test_identity_is_empty_by_default_so_no_input_skips_the_service()
    {
        Assert.Equal("", globalData.testIdentityName);
        Assert.Equal("", globalData.testIdentityNumber);
    }
}
