using System.Text.Json;
using Game.Tests.Board;
using Kestrany;
using Quillane.Engine.Storage;
using Quillane.Game.Native;
using VantorSDK;

namespace Game.Tests.Sdk;

public class BoardSdkTests : BoardFixture
{
    [Fact]
    public void Merges_reach_the_journal_with_a_rising_count_vibrate_and_report_the_distinct_id_once()
    {
        var device = NativeDevice.Install(TempDir);
        SDKManager.Create();
        SdkLinks.Register();
        Step();
        Place(FruitSeriesType.SoftCandy2, -0.4f, -3.9f);
        Place(FruitSeriesType.SoftCandy2, 0.4f, -3.9f);
        StepSeconds(3f);
        // The placed pair's merge is rewarded on the main screen, one "compose"; then two chains of three merges, counted
        // the way the grow routine counts them, each chain's end one "compose" more.
        for (int chain = 0; chain < 2; chain++)
        {
            for (int i = 0; i < 3; i++)
            {
                Fm.MultipleFun();
                StepSeconds(0.3f);
            }
            StepSeconds(2f);
        }
        var composed = AnalyticsJournal.ReadLines(TempDir)
            .Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("event", out var n) && n.GetString() == "compose_account")
            .Select(e => e.GetProperty("properties")[0].GetProperty("compose_num").GetInt32())
            .ToList();
        Assert.Equal(new[] { 1, 2, 3 }, composed);
        Assert.Equal(device.Identity.DistinctId, Preferences.GetString("DistinctID"));
        Assert.Equal(1, CountLogged("DistinctID==" + device.Identity.DistinctId));
        Assert.Contains((long)(SdkLinksPulse * 1000f), device.Tools.Vibrations);
    }

    private const float SdkLinksPulse = 0.04f;

    [Fact]
    public void A_merges_shake_reaches_the_device_without_garbage_of_ours_from_the_first_one()
    {
        var device = NativeDevice.Install(TempDir);
        SDKManager.Create();
        SdkLinks.Register();
        Step();
        DeviceOverlay.Shake(0.01f); // the overlay's own first shake (its window-side parts), not the board's
        Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) BoardLinks.Haptics!.Emphasis(1f, 1f);
        long ours = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(40, device.Tools.Vibrations.Count);
        Assert.All(device.Tools.Vibrations, ms => Assert.Equal((long)(SdkLinksPulse * 1000f), ms));
        // The shake's boxed duration was made at the first shake, and the device's list of them grew as they came.
        Assert.Equal(0, ours);
    }
}
