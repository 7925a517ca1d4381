/*
 * Drives WebRequest against a scripted local server to pin how it treats an answer's code, headers
 * and payload. A networked test points globalData.formalUrl at its FaultServer, runs a GetQueue or
 * PostQueue coroutine with Recorder as callback, then steps until the expected number of calls is
 * in Calls before asserting. The remaining tests call the parsing, signing and formatting helpers
 * directly, with no server. Login state lives in Preferences and the static WebRequest.ttttk, so
 * tests that depend on it set it first.
 */
using System.Text;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Storage;

namespace Quillane.Game.Tests.Net;

/// <summary>Unwrapping answers, keeping the login state, and reading payloads into records.</summary>
public class AnswerTests : NetTestBase
{
    private static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    [Fact]
    public void The_payload_comes_only_with_6000_and_other_codes_log_the_error_summary()
    {
        // One reply is used per request, in this order. The third sends the code as a string, msg
        // as a number and an unknown field, which must still count as success.
        using var server = new FaultServer(
            new Fault.Reply(200, "{\"code\":6000,\"msg\":\"ok\",\"records\":{\"amount\":\"0.3\"}}"),
            new Fault.Reply(200, "{\"code\":7001,\"msg\":\"x\",\"records\":{}}"),
            new Fault.Reply(200, "{\"code\":\"6000\",\"msg\":12,\"records\":[1,{\"a\":null}],\"extra\":true}"));
        globalData.formalUrl = server.Origin;

        for (int i = 0; i < 3; i++)
        {
            // The loop index travels as the request's parameter and comes back in Param. Waiting
            // for each answer before the next request keeps Calls[i] paired with reply i.
            Run(WebRequest.inst.GetQueue(null, NetUrl.getSceneReward, Recorder, i));
            StepUntilCalls(i + 1);
        }

        Assert.Equal((6000, "ok", 0), (Calls[0].State, Calls[0].Msg, (int)Calls[0].Param!));
        Assert.Equal("{\"amount\":\"0.3\"}", Text(Calls[0].Data));
        Assert.Equal("0.3", WebRequest.ReadRecord<SceneReward>(Calls[0].Data)!.amount);
        Assert.Equal((7001, "x", (object?)null), (Calls[1].State, Calls[1].Msg, Calls[1].Data));
        Assert.True(LoggedAt(LogLevel.Error, "错误Msg ===== x    State======   7001      发生错误接口  /scene/reward"));
        Assert.Equal((6000, "12"), (Calls[2].State, Calls[2].Msg));
        Assert.Equal("[1,{\"a\":null}]", Text(Calls[2].Data));
        // Exactly one summary: neither the numeric nor the string 6000 may log one.
        Assert.Single(Logged, l => l.text.StartsWith("错误Msg", StringComparison.Ordinal));
    }

    [Fact]
    public void A_token_header_is_stored_only_when_it_differs_a_get_by_equality_a_post_by_its_ending()
    {
        using var server = new FaultServer(new Fault.Reply(200, "{\"code\":6000,\"msg\":\"\",\"records\":null}", ("tk", "tok-2")));
        globalData.formalUrl = server.Origin;
        var file = Preferences.Store.FilePath;

        // Equal to the stored text: the store is not written at all.
        Preferences.SetString(WebRequest.TokenKey, "tok-2");
        Preferences.Save();
        // With the file gone, its reappearance is the evidence of a write; comparing the value
        // alone could not tell a skipped write from a rewrite of the same text.
        File.Delete(file);
        Run(WebRequest.inst.GetQueue(null, NetUrl.getRate, Recorder, null));
        StepUntilCalls(1);
        Assert.False(File.Exists(file));
        Assert.Equal("tok-2", WebRequest.ResponseHeaderTK);

        // A POST leaves a stored text that ends with the header alone; a GET replaces it.
        Preferences.SetString(WebRequest.TokenKey, "old-tok-2");
        Preferences.Save();
        File.Delete(file);
        // "old-tok-2" ends with "tok-2", so the POST treats the header as already stored, while
        // the GET below compares whole texts and writes.
        Run(WebRequest.inst.PostQueue(null, NetUrl.getTurntableCashDraw, Recorder, null));
        StepUntilCalls(2);
        Assert.False(File.Exists(file));
        Run(WebRequest.inst.GetQueue(null, NetUrl.getRate, Recorder, null));
        StepUntilCalls(3);
        // A new store on the same path reads what reached the disk, not what Preferences holds in
        // memory.
        Assert.Equal("tok-2", new PreferenceStore(file).GetString(WebRequest.TokenKey));
    }

    [Fact]
    public void The_login_answer_stores_the_token_and_the_key_put_back_together_from_st()
    {
        // The third part, c, is the selector; the other six arrive in the order 2, 4, 6, 1, 3, 5
        // and must end up as 1 to 6.
        string st = B64("f2xxxx_f4xxxx_c_f6xxxx_f1xxxx_f3xxxx_f5xxxx");
        using var server = new FaultServer(new Fault.Reply(200, "{\"code\":6000,\"msg\":\"\",\"records\":{\"token\":\"\"}}", ("tk", "T1"), ("st", st)));
        globalData.formalUrl = server.Origin;

        Run(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["code"] = "c", ["androidId"] = DeviceId }, NetUrl.wxLoginUrl, Recorder, null));
        StepUntilCalls(1);

        Assert.Equal("f1xxxxf2xxxxf3xxxxf4xxxxf5xxxxf6xxxx", WebRequest.ttttk);
        Assert.Equal(B64("f1xxxxf2xxxxf3xxxxf4xxxxf5xxxxf6xxxx"), Preferences.GetString(WebRequest.SigningKeyKey));
        Assert.Equal("T1", Preferences.GetString(WebRequest.TokenKey));
    }

    /// <summary>
    /// Seven parts are needed, with the selector third: a keeps the order of the other six, b
    /// reverses it, and c reads them as 2, 4, 6, 1, 3, 5. Anything else gives null.
    /// </summary>
    [Theory]
    [InlineData("a", "A_B_a_C_D_E_F", "ABCDEF")]
    [InlineData("b", "F_E_b_D_C_B_A", "ABCDEF")]
    [InlineData("c", "B_D_c_F_A_C_E", "ABCDEF")]
    [InlineData("plain text is used as it is", "A_B_a_C_D_E_F", "ABCDEF")]
    [InlineData("unknown selector", "A_B_d_C_D_E_F", null)]
    [InlineData("too few parts", "A_B_a_C_D_E", null)]
    public void The_signing_key_is_assembled_by_the_selector(string why, string text, string? key)
    {
        // The label also picks the input form: the plain case passes the text unencoded, and its
        // underscores are not in the standard Base64 alphabet.
        string header = why.StartsWith("plain", StringComparison.Ordinal) ? text : B64(text);
        Assert.Equal(key, WebRequest.DeriveSigningKey(header));
    }

    [Fact]
    public void A_bad_st_leaves_the_stored_key_alone()
    {
        // z is no known selector, so no key can be derived, and both the key in memory and the
        // stored one must survive.
        using var server = new FaultServer(new Fault.Reply(200, "{\"code\":6000,\"msg\":\"\",\"records\":null}", ("st", B64("A_B_z_C_D_E_F"))));
        globalData.formalUrl = server.Origin;
        StoreLogin("t", "kept-key");
        WebRequest.ttttk = "kept-key";
        Run(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["code"] = "c" }, NetUrl.wxLoginUrl, Recorder, null));
        StepUntilCalls(1);
        Assert.Equal("kept-key", WebRequest.ttttk);
        Assert.Equal(B64("kept-key"), Preferences.GetString(WebRequest.SigningKeyKey));
    }

    [Fact]
    public void Parameter_texts_are_unencoded_in_order_or_sorted_with_the_trailing_ampersand()
    {
        var t = WebRequest.inst;
        var map = new Dictionary<string, object?> { ["v"] = "1", ["code"] = "a b&c", ["n"] = null, ["num"] = 50, ["f"] = 0.5f };
        Assert.Equal("v=1&code=a b&c&n=&num=50&f=0.5", t.ToUrlParams(map));
        // Keys are sorted and each pair ends in an ampersand, whereas ToUrlParams keeps insertion
        // order and only separates pairs. In both, null becomes an empty value.
        Assert.Equal("code=a b&c&f=0.5&n=&num=50&v=1&", t.DicToStrA(map));
        Assert.Equal("", t.ToUrlParams(new Dictionary<string, object?>()));
        Assert.Equal("", t.DicToStrA(null));
    }

    [Fact]
    public void The_timestamp_is_whole_unix_seconds_rounded()
    {
        // 600 ms rounds up to the next second and 400 ms below rounds down; truncation would fail
        // the first case.
        WebRequest.Clock = new FixedClock(DateTimeOffset.FromUnixTimeMilliseconds(1_766_000_000_600));
        Assert.Equal("1766000001", WebRequest.GetCurrentTimestampAsString());
        WebRequest.Clock = new FixedClock(DateTimeOffset.FromUnixTimeMilliseconds(1_766_000_000_400));
        Assert.Equal("1766000000", WebRequest.GetCurrentTimestampAsString());
    }

    [Fact]
    public void Records_read_leniently()
    {
        // Clone detaches the element from its JsonDocument, so it stays usable on its own.
        object Json(string s) => System.Text.Json.JsonDocument.Parse(s).RootElement.Clone();

        // Names match regardless of case, "50" fills an int, 102 fills a string, unknown fields
        // are ignored, and the empty object leaves defaults.
        var scenes = WebRequest.ReadRecord<List<SceneList>>(Json("[{\"QualifyNum\":\"50\",\"SCENEID\":102,\"ratio\":\"0.012\",\"unknown\":[1]},{}]"))!;
        Assert.Equal((50, "102", "0.012"), (scenes[0].qualifyNum, scenes[0].sceneId, scenes[0].ratio));
        Assert.Equal((0, (string?)null), (scenes[1].qualifyNum, scenes[1].sceneId));

        var account = WebRequest.ReadRecord<UserAccountInfo>(Json("{\"coinTotal\":\"12345\",\"cashTotal\":1.5}"))!;
        Assert.Equal((12345f, 1.5f, 0f), (account.coinTotal, account.cashTotal, account.cashWithdraw));

        var page = WebRequest.ReadRecord<Withdrawals>(Json("{\"records\":[{\"cashAmount\":\"0.38\",\"remark\":\"红包提现\"}],\"total\":\"1\"}"))!;
        Assert.Equal((0.38f, "红包提现", 1), (page.records![0].cashAmount, page.records[0].remark, page.total));

        Assert.Null(WebRequest.ReadRecord<PassNum>(null));
        Assert.Null(WebRequest.ReadRecord<PassNum>(Json("null")));
        // Text that is no number, like the array below, yields null instead of an exception.
        Assert.Null(WebRequest.ReadRecord<PassNum>(Json("{\"passNumToday\":\"many\"}")));
        Assert.Null(WebRequest.ReadRecord<PassNum>(Json("[1]")));
    }
}
