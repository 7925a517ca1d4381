using Quillane.Engine.Diagnostics;

namespace Quillane.Game.Tests.Net;

/// <summary>What server requests cost the main thread in garbage of ours, against the in-process server.</summary>
public class RequestGarbageTests : NetTestBase
{
    public RequestGarbageTests() => StartGameServerOnTestClock();

    public override void Dispose()
    {
        GameServerHost.Stop();
        base.Dispose();
    }

    // The measured loop makes nothing of its own: one query map, one handler, one condition.
    private readonly Dictionary<string, object?> _claim = new() { ["amount"] = "0.01" };
    private int _answers, _lastState;
    private int _expected;
    private WebSaveQueBack? _count;
    private Func<bool>? _answered;

    private float _coins = -1;
    private bool _readsAccount;

    private int Send(string kind)
    {
        _count ??= (state, _, data, _) =>
        {
            _lastState = state;
            _answers++;
            // An account read's handler takes its value out of the answer, as the game's does.
            if (_readsAccount && WebRequest.ReadKeptRecord<UserAccountInfo>(data) is { } account) _coins = account.coinTotal;
        };
        _answered ??= () => _answers >= _expected;
        _expected = _answers + 1;
        var call = kind switch
        {
            "upload" => WebRequest.inst.PostQueue("content1", "{\"userSave\":{\"curLevel\":3}}", NetUrl.userContentUpdateUrl, _count, null),
            "account" => WebRequest.inst.GetQueue(null, NetUrl.userAccountInfoUrl, _count, null),
            _ => WebRequest.inst.GetQueue(_claim, NetUrl.getPassClearReward, _count, "0.01"),
        };
        Web.RunCoroutine(call);
        StepUntil(_answered);
        return _lastState;
    }

    [Theory]
    [InlineData("claim")] // a merge-cash claim (a signed GET with a query)
    [InlineData("upload")] // a progress upload (a signed POST of a document given as characters)
    [InlineData("account")] // an account read, its answer read into a record
    public void A_request_after_warm_up_makes_no_garbage_of_ours_but_its_header_texts(string kind)
    {
        string code = Quillane.Game.Native.WeChatAccounts.MakeCode("wx-garbage", StampNow.ToUnixTimeSeconds(), Settings.Get(Settings.DevelopmentLoginSecret));
        Run(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["code"] = code, ["androidId"] = DeviceId }, NetUrl.wxLoginUrl, Recorder, null));
        StepUntilCalls(1);
        Assert.Equal(6000, Calls[0].State);
        // Warm-up: first uses of the serialiser, the connection, the pools and the buffers.
        WebRequest.WarmAnswerReading(); // as the login answer does
        _readsAccount = kind == "account";
        for (int i = 0; i < 3; i++) Assert.Equal(6000, Send(kind));

        // The least of three rounds: a one-off on a loaded machine (a repeated send, a late timestamp) shows in one
        // round, a cost of every request in all three.
        const int Requests = 8;
        long ours = long.MaxValue, onWorkers = long.MaxValue;
        PauseLogCapture(); // the test's own capture keeps every line as a string; the game's log does not
        for (int round = 0; round < 3; round++)
        {
            long all = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes, workers = WorkerAllocations.Bytes;
            int paid = 0;
            for (int i = 0; i < Requests; i++) if (Send(kind) == 6000) paid++;
            ours = Math.Min(ours, (GC.GetAllocatedBytesForCurrentThread() - all - (LibraryAllocations.Bytes - library)) / Requests);
            onWorkers = Math.Min(onWorkers, WorkerAllocations.Bytes - workers);
            Assert.Equal(Requests, paid); // answered 6000: the signature still matches the server's
        }
        ResumeLogCapture();

        // Measured ~4.5 KB a request before the request routine, the HTTP object and the answer's reading were kept
        // and reused, then 128 B, and 176 B for an account read (its record). Now 128 B for each: the nonce (40 B) and
        // the signature (88 B), two header values the HTTP client takes only as strings. The timestamp's text is made
        // once a second (48 B); a second that turns during a round adds 6 B to its mean of eight requests.
        Assert.True(ours <= 144, $"{ours} B of ours per request");
        if (_readsAccount) Assert.Equal(0f, _coins); // the answer was read: a new player has no coins
        // The answer's hand-off on the HTTP client's thread: it used to copy every header into a new table (~1 KB).
        Assert.Equal(0, onWorkers);
    }
}
