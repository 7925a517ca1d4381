/*
 * Scripts a loopback FaultServer, points requests at it, runs WebRequest coroutines frame by frame
 * and checks what reaches the callback, the log and the server. Transport failures end in state
 * 404 and draw on the retry budget in WebRequest.inst.retryTimes; an answer that arrives but
 * cannot be read ends in state 0 and is not repeated. Callbacks land in Calls through Recorder,
 * and the frames must be stepped, as StepUntilCalls does, before Calls is read.
 */
using Quillane.Engine.Diagnostics;

namespace Quillane.Game.Tests.Net;

/// <summary>The transport against a loopback server that refuses, stalls, fails and garbles.</summary>
public class TransportFaultTests : NetTestBase
{
    public enum Kind { Refused, Timeout, HangUp, Http500, Http404, Http503, TruncatedBody, NotJson, EmptyBody, JsonArray, JsonNull, CutJson }

    /// <summary>
    /// Refused has no arm because that case never needs a scripted reply, so asking for it throws.
    /// The Http500 body holds a readable code 6000, so the expected 404 shows that the HTTP status
    /// outranks the body.
    /// </summary>
    private static Fault For(Kind kind) => kind switch
    {
        Kind.Timeout => new Fault.Silent(),
        Kind.HangUp => new Fault.HangUp(),
        Kind.Http500 => new Fault.Reply(500, "{\"code\":6000,\"msg\":\"ok\"}"),
        Kind.Http404 => new Fault.Reply(404, "not here"),
        Kind.Http503 => new Fault.Reply(503, ""),
        Kind.TruncatedBody => new Fault.Truncated("{\"code\":6000,\"msg\":\"o"),
        Kind.NotJson => new Fault.Reply(200, "<html>gateway</html>"),
        Kind.EmptyBody => new Fault.Reply(200, ""),
        Kind.JsonArray => new Fault.Reply(200, "[1,2]"),
        Kind.JsonNull => new Fault.Reply(200, "null"),
        Kind.CutJson => new Fault.Reply(200, "{\"code\":6000,\"msg\":\"ok\",\"rec"),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [InlineData(Kind.Refused, 404)]
    [InlineData(Kind.Timeout, 404)]
    [InlineData(Kind.HangUp, 404)]
    [InlineData(Kind.Http500, 404)]
    [InlineData(Kind.Http404, 404)]
    [InlineData(Kind.Http503, 404)]
    [InlineData(Kind.TruncatedBody, 404)]
    [InlineData(Kind.NotJson, 0)]
    [InlineData(Kind.EmptyBody, 0)]
    [InlineData(Kind.JsonArray, 0)]
    [InlineData(Kind.JsonNull, 0)]
    [InlineData(Kind.CutJson, 0)]
    public void Every_fault_ends_in_exactly_one_callback_with_its_state_and_the_frames_go_on(Kind kind, int state)
    {
        // Only the silent server needs the timeout; an answer that is merely slow must not become one.
        if (kind == Kind.Timeout) WebRequest.TimeoutSeconds = 0.4f;
        using var server = new FaultServer(kind == Kind.Refused ? [] : [For(kind)]);
        // For Refused the server object exists but is bypassed: the origin names a free port where
        // nothing listens.
        globalData.formalUrl = kind == Kind.Refused ? $"http://127.0.0.1:{FaultServer.FreePort()}" : server.Origin;
        var param = new object();

        Run(WebRequest.inst.GetQueue(null, NetUrl.userInfoUrl, Recorder, param));
        StepUntilCalls(1);
        Run(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["num"] = 50 }, NetUrl.getWithdrawGetUserName, Recorder, param));
        StepUntilCalls(2);

        Assert.Equal(2, Calls.Count);
        Assert.All(Calls, c =>
        {
            Assert.Equal(state, c.State);
            Assert.Equal("", c.Msg);
            Assert.Null(c.Data);
            Assert.Same(param, c.Param);
        });
        // (A reset connection is retried inside the HTTP client itself, so its count is not ours to check.)
        if (kind is not Kind.Refused and not Kind.HangUp)
        {
            // A transport failure is repeated once with a full budget; an unreadable answer is not a transport failure.
            Assert.Equal(state == 404 ? 2 : 1, server.Requests.Count(r => r.Path == NetUrl.userInfoUrl));
        }
        Assert.DoesNotContain(Logged, l => l.text.StartsWith("Routine on", StringComparison.Ordinal) || l.text.Contains("handler", StringComparison.Ordinal));
        // Both requests log the unreadable-answer line, hence 2; for a 404 the line looked for
        // names the path of the GET.
        if (state == 0) Assert.Equal(2, CountLogged("Print:HttpPostQueue 返回处理失败."));
        else Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text == "apiUrl ======  /user/info");
        // State 0 comes with HTTP 200, so the server was reached and the game does not count as
        // offline.
        Assert.Equal(state == 404, WebRequest.IsOffline);
        Step(5);
    }

    /// <summary>
    /// The budget carries over between requests. Request p1 is sent, fails and is repeated, which
    /// makes 2 sends and leaves retryTimes at 0; p2 then gets 1 send, 3 in total; p3 is answered
    /// with 6000 and puts the budget back to FullRetryBudget.
    /// </summary>
    [Fact]
    public void Two_failures_repeat_once_after_three_tenths_then_report_404_and_the_spent_budget_fails_the_next_at_once()
    {
        using var server = new FaultServer(new Fault.Reply(500, "boom"));
        globalData.formalUrl = server.Origin;

        Run(WebRequest.inst.GetQueue(null, NetUrl.getPassNum, Recorder, "p1"));
        StepUntilCalls(1);
        var first = Assert.Single(Calls);
        // The time of the call cannot be known beforehand, so first.At is copied into the expected
        // value and only the other four fields are really compared.
        Assert.Equal(new Heard(404, "", null, "p1", first.At), first);
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(0, WebRequest.inst.retryTimes);

        // The engine logs a failed exchange in the frame it completes; the report must not wait 0.3 s after that.
        float failedAt = -1;
        // failedAt stays at -1 unless the log line is seen, and then the range check below fails,
        // as the difference comes to more than two frames.
        Action<LogLevel, string> sink = (_, t) => { if (t.Contains("failed: HTTP 500")) failedAt = Quillane.Engine.Time.Time.frameTime; };
        Log.AddSink(sink);
        try
        {
            Run(WebRequest.inst.GetQueue(null, NetUrl.getPassNum, Recorder, "p2"));
            StepUntilCalls(2);
        }
        finally { Log.RemoveSink(sink); }
        Assert.Equal(3, server.Requests.Count); // no repetition
        Assert.Equal(404, Calls[1].State);
        Assert.InRange(Calls[1].At - failedAt, 0f, 2 * Frame);

        // A readable answer refills the budget.
        server.Then(new Fault.Reply(200, "{\"code\":6000,\"msg\":\"ok\",\"records\":{}}"));
        Run(WebRequest.inst.GetQueue(null, NetUrl.getPassNum, Recorder, "p3"));
        StepUntilCalls(3);
        Assert.Equal(6000, Calls[2].State);
        Assert.Equal(WebRequest.FullRetryBudget, WebRequest.inst.retryTimes);
    }

    [Fact]
    public void The_repetition_waits_three_tenths_of_game_time_and_is_built_afresh()
    {
        using var server = new FaultServer(new Fault.Reply(500, ""), new Fault.Reply(200, "{\"code\":6000,\"msg\":\"ok\",\"records\":{\"passNumToday\":\"4\"}}"));
        globalData.formalUrl = server.Origin;
        Run(WebRequest.inst.GetQueue(null, NetUrl.getPassNum, Recorder, null));
        // The server sees a request before the client learns of its failure, so the wait also
        // needs the error line; the 0.3 s are measured from that frame.
        StepUntil(() => server.Requests.Count >= 1 && LoggedContaining("web请求错误:"));
        float failedAt = Quillane.Engine.Time.Time.frameTime;
        StepUntil(() => server.Requests.Count >= 2);
        float repeatedAt = Quillane.Engine.Time.Time.frameTime;
        StepUntilCalls(1);

        Assert.InRange(repeatedAt - failedAt, 0.3f - 0.0001f, 0.3f + 3 * Frame + 0.1f);
        var (a, b) = (server.Requests[0], server.Requests[1]);
        // Resending the same request would give equal nc and sg headers on both sends.
        Assert.NotEqual((a.Header("nc"), a.Header("sg")), (b.Header("nc"), b.Header("sg")));
        var call = Assert.Single(Calls);
        Assert.Equal(6000, call.State);
        Assert.Equal("{\"passNumToday\":\"4\"}", Text(call.Data));
        // The server sent the count as the string "4", and ReadRecord still yields the number 4.
        Assert.Equal(4, WebRequest.ReadRecord<PassNum>(call.Data)!.passNumToday);
    }

    [Fact]
    public void Requests_end_with_the_server_facade_and_their_callbacks_never_come()
    {
        using var server = new FaultServer(new Fault.Reply(200, "{\"code\":6000,\"msg\":\"ok\",\"records\":{}}"));
        globalData.formalUrl = server.Origin;
        var first = Web;
        // Started on the facade itself, so that the routine dies with its game object.
        first.StartCoroutine(WebRequest.inst.GetQueue(null, NetUrl.getRate, Recorder, "gone"));
        Quillane.Engine.Core.EngineObject.DestroyImmediate(first.gameObject); // the logout destroys it
        StepUntil(() => server.Requests.Count == 1);
        // Sixty more frames give the answer time to arrive; a callback that outlived the facade
        // would show up in Calls.
        Step(60);
        Assert.Empty(Calls);

        // The next use makes a new facade, and its requests answer.
        Assert.NotSame(first, Web);
        Web.GetRate();
        Run(WebRequest.inst.GetQueue(null, NetUrl.getRate, Recorder, "new"));
        StepUntilCalls(1);
        Assert.Equal("new", Assert.Single(Calls).Param);
    }

    [Fact]
    public void Without_a_callback_a_failure_is_logged_as_the_error_summary()
    {
        globalData.formalUrl = $"http://127.0.0.1:{FaultServer.FreePort()}";
        WebRequest.inst.retryTimes = 1;
        Run(WebRequest.inst.GetQueue(null, NetUrl.getPassAddNum, null, null));
        StepUntil(() => LoggedContaining("发生错误接口"));
        // The message is empty for a transport failure, which is why only blanks follow the first
        // run of equals signs.
        Assert.True(LoggedAt(LogLevel.Error, "错误Msg =====     State======   404      发生错误接口  /pass/add/num"));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_request_still_works()
    {
        using var server = new FaultServer();
        globalData.formalUrl = server.Origin;
        Run(WebRequest.inst.GetQueue(null, NetUrl.getRate, (_, _, _, _) => throw new InvalidOperationException("bad handler"), null));
        StepUntil(() => LoggedContaining("bad handler"));
        Run(WebRequest.inst.GetQueue(null, NetUrl.getRate, Recorder, null));
        StepUntilCalls(1);
        Assert.Equal(6000, Calls[0].State);
    }

    [Fact]
    public void The_raw_json_form_goes_unsigned_to_its_address_and_always_answers_once()
    {
        // The first answer gives its code as a string, yet the callback must get the number 6000;
        // the second is not JSON and must give state 0, an empty message and no data.
        using var server = new FaultServer(
            new Fault.Reply(200, "{\"code\":\"6000\",\"msg\":\"认证成功\",\"records\":{\"valid\":1}}"),
            new Fault.Reply(200, "garbage"));
        string url = server.Origin + "/anti/identity/check";

        // GetAuthentication takes the whole address, so formalUrl is not set in this test.
        Run(WebRequest.inst.GetAuthentication("{\"name\":\"x\"}", url, Recorder, "POST", 7));
        StepUntilCalls(1);
        Run(WebRequest.inst.GetAuthentication("{}", url, Recorder, "POST", 8));
        StepUntilCalls(2);

        var seen = server.Requests[0];
        Assert.Equal("/anti/identity/check", seen.Target);
        Assert.Equal("{\"name\":\"x\"}", seen.Body);
        Assert.StartsWith("application/json", seen.Header("Content-Type"));
        Assert.False(seen.HasHeader("sg"));
        Assert.Equal((6000, "认证成功", 7), (Calls[0].State, Calls[0].Msg, (int)Calls[0].Param!));
        Assert.Equal("{\"valid\":1}", Text(Calls[0].Data));
        Assert.Equal((0, "", (object?)null), (Calls[1].State, Calls[1].Msg, Calls[1].Data));
    }
}
