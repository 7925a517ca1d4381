using Quillane.Engine.Diagnostics;

namespace Quillane.Game.Tests.Net;

/// <summary>What a merge-cash claim costs the main thread in garbage of ours, against the in-process server.</summary>
public class RequestGarbageTests : NetTestBase
{
    public RequestGarbageTests() => StartGameServerOnTestClock();

    public override void Dispose()
    {
        GameServerHost.Stop();
        base.Dispose();
    }

    private int Claim()
    {
        int before;
        lock (Calls) before = Calls.Count;
        Run(WebRequest.inst.GetQueue(new Dictionary<string, object?> { ["amount"] = "0.01" }, NetUrl.getPassClearReward, Recorder, "0.01"));
        StepUntil(() => { lock (Calls) return Calls.Count > before; });
        return Calls[before].State;
    }

    [Fact]
    public void A_claim_request_makes_little_garbage_of_ours_on_the_main_thread()
    {
        string code = Quillane.Game.Native.WeChatAccounts.MakeCode("wx-garbage", StampNow.ToUnixTimeSeconds(), Settings.Get(Settings.DevelopmentLoginSecret));
        Run(WebRequest.inst.PostQueue(new Dictionary<string, object?> { ["code"] = code, ["androidId"] = DeviceId }, NetUrl.wxLoginUrl, Recorder, null));
        StepUntilCalls(1);
        Assert.Equal(6000, Calls[0].State);
        // Warm-up: first uses of the serialiser, the connection and the buffers.
        Assert.Equal(6000, Claim());
        Assert.Equal(6000, Claim());

        const int Claims = 4;
        long all = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes;
        for (int i = 0; i < Claims; i++) Assert.Equal(6000, Claim()); // paid: the signature still matches the server's
        long ours = (GC.GetAllocatedBytesForCurrentThread() - all - (LibraryAllocations.Bytes - library)) / Claims;

        // Measured ~4.5 KB a claim after the request texts went to kept buffers (~8.8 KB before); what is left is the
        // request object, the answer text and its envelope, the token check and the signature's log line.
        Assert.True(ours <= 5_500, $"{ours} B of ours per claim request");
    }
}
