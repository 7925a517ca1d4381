/*
 * Checks how the game scene hooks up to rewarded adverts, the board server and the crash reporter.
 * Each test puts counting fakes into BoardLinks before loading the scene, then steps two frames so
 * that the game can find them. Two tests load the scene a second time to show that the hooks are
 * not added again.
 */
using Kestrany;
using Quillane.Engine.Core;

namespace Game.Tests.Board;

public class AdvertHookTests : BoardTestBase
{
    /// <summary>
    /// Counts subscriptions to all seven events, but keeps only the handlers that the tests fire by
    /// hand. Removing a handler does nothing, so the count can only grow.
    /// </summary>
    private sealed class CountingAdverts : IRewardVideoAdverts
    {
        public int Subscriptions;
        private Action? _complete, _closed;
        public event Action onRewardLoadFialed { add => Subscriptions++; remove { } }
        public event Action onRewardLoaded { add => Subscriptions++; remove { } }
        /// <summary>
        /// The interrupt event is the one that Close raises.
        /// </summary>
        public event Action onRewardInterrupt { add { Subscriptions++; _closed += value; } remove { } }
        public event Action onRewardOpen { add => Subscriptions++; remove { } }
        public event Action onRewardClick { add => Subscriptions++; remove { } }
        public event Action onRewardPlayError { add => Subscriptions++; remove { } }
        public event Action onRewardComplete { add { Subscriptions++; _complete += value; } remove { } }
        public int Shown;
        public int ShowRewardVideo(string scene) { Shown++; return 1; }
        public void Complete() => _complete?.Invoke();
        public void Close() => _closed?.Invoke();
    }

    private sealed class CountingServer : IBoardServerCalls
    {
        public int AccountReads;
        public void GetPassAddNum() { }
        public void GetTimesAddEightieth() { }
        public void GetUsersaveAttrCode(string distinctId) { }
        public void getEcpmWithDraw() { }
        public void RefreshUserAccount() => AccountReads++;
    }

    [Fact]
    public void A_closed_video_reads_the_balances_again_since_the_pop_up_that_offered_it_was_paid_on_opening()
    {
        // The flag is static and may still be set by an earlier test, so it is cleared for this
        // fake to get its handlers.
        GameManager.callbacksAdded = false;
        var ads = new CountingAdverts();
        var server = new CountingServer();
        BoardLinks.Adverts = ads;
        BoardLinks.Server = server;
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
        ads.Close();
        // The count is exact, so loading the scene and the first two frames must not read the
        // account either.
        Assert.Equal(1, server.AccountReads);
    }

    [Fact]
    public void Handlers_are_added_once_per_process_across_scene_loads()
    {
        GameManager.callbacksAdded = false;
        var ads = new CountingAdverts();
        BoardLinks.Adverts = ads;
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
        var first = GameManager.Instance;
        // One handler for each of the seven events; a second round of hooking would make it 14.
        Assert.Equal(7, ads.Subscriptions);
        SceneManager.LoadScene(GameScene.BuildIndex);
        Step(2);
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(7, ads.Subscriptions);
        ads.Complete();
        // A single log line shows that the completion handler also runs once, not once per scene
        // load.
        Assert.Equal(1, CountLogged("激励视频播放成功激励用户"));
    }

    private sealed class CountingReporter : ICrashReporter
    {
        public readonly List<(string id, bool handler)> Inits = new();
        public void Init(string appId, bool enableExceptionHandler) => Inits.Add((appId, enableExceptionHandler));
    }

    [Fact]
    public void The_crash_reporter_starts_once_whether_or_not_adverts_are_wired()
    {
        var reporter = new CountingReporter();
        BoardLinks.CrashReporter = reporter;
        // The first load has no adverts and the second has them, so a start tied to adverts would
        // show up as a missing or an extra Init.
        BoardLinks.Adverts = null;
        GameScene.Register();
        SceneManager.LoadNow(GameScene.BuildIndex);
        Step(2);
        Assert.Equal(new[] { (BoardLinks.CrashReportingAppId, true) }, reporter.Inits);
        BoardLinks.Adverts = new CountingAdverts();
        SceneManager.LoadScene(GameScene.BuildIndex);
        Step(2);
        Assert.Single(reporter.Inits);
    }
}
