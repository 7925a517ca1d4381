using System.Numerics;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;
using Quillane.Game.Native;
using Quillane.Game.Tests.Rewards;
using UIFrameWork;
using UIView;
using VantorSDK;

namespace Quillane.Game.Tests.Screens;

/// <summary>Pop-ups built ahead of play: their first opening builds nothing, and opening and closing them again allocates nothing.</summary>
public class PopupGarbageTests : RewardTestBase
{
    /// <summary>Draws nowhere, so that a frame's drawing (layouts, meshes) is part of what is measured.</summary>
    private sealed class NoDevice : DrawBatcher
    {
        public NoDevice() : base(16384) { }
        protected override void Submit(object texture, bool smooth, Rect? clip, BatchVertex[] vertices, int vertexCount, ushort[] indices, int indexCount) { }
        public override void DrawText(ReadOnlySpan<char> text, Vector2 origin, float size, Color32 color) { }
    }

    private readonly NoDevice _device = new();

    public PopupGarbageTests() => MainViewLinks.Board = new RecordingBoard();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Step();
            _device.BeginFrame(540, 960);
            RenderPipeline.Render(_device);
            _device.EndFrame();
        }
    }

    // Pop-ups whose opening sends no request and no analytics event (those carry their own costs elsewhere).
    private static readonly UIType[] s_quiet =
    {
        UIType.Game_Task_Reward_View, UIType.Game_NewReward_View_New, UIType.Game_Increase_Proportion, UIType.Game_User_View,
    };

    [Fact]
    public void A_prewarmed_pop_up_enters_at_its_first_opening_and_opening_and_closing_it_again_allocates_nothing()
    {
        OpenMain();
        var ui = UIManager.Instance;
        foreach (var type in s_quiet) Assert.True(ui.Prewarm(type), $"{type} was not prewarmed");
        Assert.False(ui.Prewarm(s_quiet[0])); // one is waiting already
        Frames(5);

        foreach (var type in s_quiet)
        {
            Assert.True(ui.HasCached(type));
            var view = ui.ShowView(type, UIViewAniType.ShowEnlarge, false)!;
            // The built view itself comes out, entered and shown only now, on the window layer.
            Assert.Same(ui.GetChildLayer(UILayer.Window), view.transform.parent);
            Assert.True(view.gameObject.activeInHierarchy);
            Assert.Same(view, ui.GetView<BaseView>(type));
            Frames(40);
            ui.CloseView(type, false, UIViewAniType.CloseEnlarge);
            Frames(40);
            Assert.False(view.gameObject.activeSelf);
        }

        foreach (var type in s_quiet)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int round = 0; round < 3; round++)
            {
                ui.ShowView(type, UIViewAniType.ShowEnlarge, false);
                Frames(40);
                ui.CloseView(type, false, round == 2 ? UIViewAniType.None : UIViewAniType.CloseEnlarge);
                Frames(40);
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    [Fact]
    public void A_prewarmed_red_envelope_shows_its_amounts_lifts_its_pictures_and_puts_them_home_on_closing()
    {
        OpenMain();
        var ui = UIManager.Instance;
        Assert.True(ui.Prewarm(UIType.Game_Red_Envelope_View));
        Assert.True(ui.Prewarm(UIType.Game_Withdraw_Red_Envelope));
        U.RedPacketAmount = "1234";
        var v = ui.ShowView<RedEnvelopeView>(UIType.Game_Red_Envelope_View, UIViewAniType.ShowEnlarge, false)!;
        // Wired when built ahead, and not again when it enters: one press is one handling.
        Assert.Equal(1, v.adRewardBtn!.onClick.listenerCount);
        Assert.Equal(1, v.rewardBtn!.onClick.listenerCount);
        var account = ui.ShowView<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope, UIViewAniType.ShowMove, false)!;
        Assert.Equal(1, account.closeBtn!.onClick.listenerCount);
        Assert.Equal(1, account.allWithdrawalBtn!.onClick.listenerCount);
        ui.CloseView(UIType.Game_Withdraw_Red_Envelope, false, UIViewAniType.None);
        v.Refresh();
        Assert.Equal("0.25元", v.cashBalanceText!.text);
        Assert.Equal("只要0.12元", v.rewardText!.text);
        Assert.False(v.rewardBtn!.gameObject.activeSelf);
        var home = v.bgtrs;
        Assert.Same(home, v.cashTrs!.parent);
        StepSeconds(ViewAni.Instance.popUpDuration + 0.05f);
        Assert.Same(ui.GetChildLayer(UILayer.Tips), v.cashTrs.parent);
        Assert.True(v.particleObj!.activeSelf);
        StepSeconds(LiftedEnvelopeView.SecondButtonDelay);
        Assert.True(v.rewardBtn.gameObject.activeSelf);

        ui.CloseView(UIType.Game_Red_Envelope_View, false, UIViewAniType.None);
        Assert.Same(home, v.cashTrs.parent);
        Assert.Same(home, v.redEnvelopeTrs!.parent);

        // Closed before the lift and the button's show are due: neither happens later.
        ui.ShowView(UIType.Game_Red_Envelope_View, UIViewAniType.ShowEnlarge, false);
        Step(2);
        ui.CloseView(UIType.Game_Red_Envelope_View, false, UIViewAniType.None);
        StepSeconds(2);
        Assert.Same(home, v.cashTrs.parent);
        Assert.False(v.particleObj.activeSelf);
        Assert.False(v.rewardBtn.gameObject.activeSelf);
    }

    /// <summary>Plays sounds nowhere (a recording list would grow while measured).</summary>
    private sealed class SilentBoard : IMainViewBoard
    {
        public void PlaySound(string name) { }
        public Sprite? CandySprite(int kind) => null;
    }

    public enum Shown { LuckyEnvelope, RedEnvelope, ComboOffer, GameOver, AdvertWaiting, CashTip, DoubledTip, RedEnvelopeTaskTip, RedEnvelopeAccount, WithdrawalSuccess }

    // One showing from opening to closing with the frames it runs, and the server requests it sends (measured alone
    // and taken off: a request's own cost belongs to the request code).
    private (Action show, Action? requests) Showing(Shown which, GameMainView main)
    {
        var ui = UIManager.Instance;
        void Popup(UIType type, int frames, Action open, UIViewAniType close = UIViewAniType.CloseEnlarge)
        {
            open();
            Frames(frames);
            ui.CloseView(type, false, close);
            Frames(40);
        }
        Action sceneReward = () =>
        {
            Web.GetSceneReward("compose_reward", "99999");
            Frames(130);
        };
        Action accounts = () =>
        {
            Web.GetUserAccountInfo();
            Web.GetUserAccountV2Info();
            Frames(300);
        };
        // A best score of four digits, which the game over shows and logs.
        if (which == Shown.GameOver) Quillane.Engine.Storage.Preferences.SetInt(Kestrany.ScoreManager.BestKey, 4321);
        return which switch
        {
            Shown.LuckyEnvelope => (() => Popup(UIType.Game_Lucky_Red_Envelope_View, 90, () => ui.ShowView(UIType.Game_Lucky_Red_Envelope_View, UIViewAniType.ShowEnlarge, false)), null),
            Shown.RedEnvelope => (() => Popup(UIType.Game_Red_Envelope_View, 90, () => ui.ShowView(UIType.Game_Red_Envelope_View, UIViewAniType.ShowEnlarge, false)), sceneReward),
            Shown.ComboOffer => (() => Popup(UIType.Game_Red_Envelope_View, 90, () =>
            {
                main.m_MultipleSynthetic = 0;
                main.MultipleSyntheticRewards();
            }), sceneReward),
            // Refreshed again by the answer of its ratio request while it is open.
            Shown.RedEnvelopeAccount => (() => Popup(UIType.Game_Withdraw_Red_Envelope, 90, () => ui.ShowView(UIType.Game_Withdraw_Red_Envelope, UIViewAniType.ShowMove, false), UIViewAniType.CloseMove), () =>
            {
                Web.GetUserCurrentRatio();
                Frames(130);
            }),
            // The banner slides in after a second and back five seconds later.
            Shown.WithdrawalSuccess => (() => Popup(UIType.Game_Withdraw_Success_View, 420, () =>
                ui.ShowView<WithdrawSuccessPanel>(UIType.Game_Withdraw_Success_View, UIViewAniType.None, false)!.SetText(0.38m)), null),
            Shown.GameOver => (() => Popup(UIType.Game_Over_View, 60, () => ui.ShowView(UIType.Game_Over_View, UIViewAniType.ShowEnlarge, false)), null),
            // Finds no video, shows its tips at five seconds and closes itself at six and a half.
            Shown.AdvertWaiting => (() =>
            {
                ui.ShowView(UIType.Game_ADLOAD, UIViewAniType.None, false);
                Frames(420);
            }, null),
            // A banner with its burst of coins or envelopes, which ends in reading both accounts again.
            Shown.CashTip => (() =>
            {
                main.RewardTipShow(false, RewardType.TaskReward);
                Frames(300);
            }, accounts),
            Shown.RedEnvelopeTaskTip => (() =>
            {
                main.RewardTipShow(false, RewardType.TaskRewardV2);
                Frames(300);
            }, accounts),
            _ => (() =>
            {
                U.RedPacketAmount = "2000";
                U.RedPacketAmountV2 = "1500";
                main.RewardTipShow(true, RewardType.EliminateReward);
                Frames(300);
            }, () =>
            {
                // Its two bursts' account reads, then the claim of the doubled half and two more reads.
                accounts();
                accounts();
                ClearRewardClaims.Claim(0.2m, ClearRewardClaims.DoubledEnvelope);
                accounts();
            }),
        };
    }

    public enum FirstTip { CashTip, DoubledTip, TwoTipsApart }

    /// <summary>
    /// A screen's first reward tip draws its banner's texts for the first time and flies its first bursts; two tips a
    /// moment apart fly two bursts of a kind at once. None of it makes anything: the clones, the tweens and the texts'
    /// room are made with the screen.
    /// </summary>
    [Theory]
    [InlineData(FirstTip.CashTip)]
    [InlineData(FirstTip.DoubledTip)]
    [InlineData(FirstTip.TwoTipsApart)]
    public void The_first_reward_tip_of_a_screen_allocates_nothing_but_its_server_requests(FirstTip which)
    {
        var device = NativeDevice.Install(TempDir);
        SdkLinks.Register();
        SDKManager.Create();
        SDKManager.InitAnalytics();
        MainViewLinks.Board = new SilentBoard();
        var main = OpenMain();
        // What a game has done long before its first tip, and a test process perhaps not: a component switched off.
        var warm = new Quillane.Engine.Core.GameObject("Warm");
        warm.AddComponent<Quillane.Engine.UI.Image>();
        warm.SetActive(false);
        Frames(5);
        Action accounts = () =>
        {
            Web.GetUserAccountInfo();
            Web.GetUserAccountV2Info();
            Frames(300);
        };
        var (show, requests) = which switch
        {
            FirstTip.CashTip => Showing(Shown.CashTip, main),
            FirstTip.DoubledTip => Showing(Shown.DoubledTip, main),
            _ => (() =>
            {
                main.RewardTipShow(false, RewardType.TaskReward);
                Frames(10);
                main.RewardTipShow(false, RewardType.TaskReward);
                Frames(300);
            }, () =>
            {
                accounts();
                accounts();
            }),
        };
        FirstCostsOnlyItsRequests(which.ToString(), show, requests);
    }

    // Measures a first showing against its requests alone: the requests are warmed first (the showing is the
    // screen's first, its requests are not the process's first), and the report names where any bytes came from.
    private void FirstCostsOnlyItsRequests(string which, Action show, Action? requests)
    {
        // A request makes its timestamp text once a second: one stamp for the whole test, or a second ticking over
        // during the showing but in none of the requests' own runs would count against the showing.
        var stamp = WebRequest.Clock.GetUtcNow();
        WebRequest.Clock = new FixedClock(stamp);
        PauseLogCapture();
        for (int i = 0; i < 3; i++) requests?.Invoke();
        AllocationProfile.Enable();
        AllocationProfile.StartCounting();
        long before = GC.GetAllocatedBytesForCurrentThread() - AllocationProfile.OverheadBytes, library = LibraryAllocations.Bytes;
        show();
        long first = GC.GetAllocatedBytesForCurrentThread() - AllocationProfile.OverheadBytes - before - (LibraryAllocations.Bytes - library);
        // Where it came from, should it fail.
        string sources = AllocationProfile.Report(1, 12);
        AllocationProfile.Disable();
        long ofRequests = requests == null ? 0 : long.MaxValue;
        for (int i = 0; requests != null && i < 5; i++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            requests();
            ofRequests = Math.Min(ofRequests, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        ResumeLogCapture();
        Assert.True(first <= ofRequests, $"{which}: {first} B the first showing, its requests alone {ofRequests} B\n{sources}");
    }

    public enum FirstShowing { RefusedWithdrawals, RedEnvelope, RedEnvelopeAccountAtHigherRatio }

    /// <summary>
    /// The first showings of play, after the pop-ups were built (and the cash screen opened and closed) as the login
    /// does: withdrawals refused again while their tip shows, the red envelope's lift and second button, and the
    /// account's labels at a longer ratio line. The screen's own code makes nothing; its requests are the request code's.
    /// </summary>
    [Theory]
    [InlineData(FirstShowing.RefusedWithdrawals)]
    [InlineData(FirstShowing.RedEnvelope)]
    [InlineData(FirstShowing.RedEnvelopeAccountAtHigherRatio)]
    public void A_first_showing_in_play_allocates_nothing_but_its_server_requests(FirstShowing which)
    {
        NativeDevice.Install(TempDir);
        SdkLinks.Register();
        SDKManager.Create();
        SDKManager.InitAnalytics();
        MainViewLinks.Board = new SilentBoard();
        var main = OpenMain();
        var ui = UIManager.Instance;
        // As the login does: the pop-ups built one a frame, their closes made, the cash screen opened and closed.
        var prewarm = ViewPrewarm.Install();
        for (int i = 0; i < 60 && prewarm.Busy; i++) Frames(1);
        Frames(2);
        Kestrany.BoardViews.CashViewRoundTrip(closeFirst: false);
        Frames(5);
        void OpenCash(int frames)
        {
            ui.ShowView(UIType.Game_Cash_View, UIViewAniType.ShowMove, false);
            Frames(frames);
        }
        void CloseCash()
        {
            ui.GetView<WithdrawCashView>(UIType.Game_Cash_View)!.closeViewBtn!.onClick.Invoke();
            Frames(40);
        }
        (Action show, Action? requests) pair = which switch
        {
            FirstShowing.RefusedWithdrawals => (() =>
            {
                U.userCoinsNum = 0;
                OpenCash(40);
                var v = ui.GetView<WithdrawCashView>(UIType.Game_Cash_View)!;
                v.withDrawBtn!.onClick.Invoke();
                Frames(30);
                v.withDrawBtn.onClick.Invoke();
                Frames(150);
                Assert.False(v.tipObj!.activeSelf, "the tip went 2 s after the second refusal");
                CloseCash();
            }, (Action?)null),
            FirstShowing.RedEnvelopeAccountAtHigherRatio => AtHigherRatio(Showing(Shown.RedEnvelopeAccount, main)),
            _ => Showing(Shown.RedEnvelope, main),
        };
        var (show, requests) = pair;
        // The requests warmed first, as in play: what is left is the showing's own.
        PauseLogCapture();
        for (int i = 0; i < 3; i++) requests?.Invoke();
        AllocationProfile.Enable();
        AllocationProfile.StartCounting();
        show();
        long own = 0;
        foreach (var e in AllocationProfile.Entries())
            if (e.Name.StartsWith(which is FirstShowing.RedEnvelope ? "RedEnvelopeView" : which is FirstShowing.RedEnvelopeAccountAtHigherRatio ? "WithdrawRedEnvelopeView" : "WithdrawCashView", StringComparison.Ordinal)
                || e.Name.StartsWith("LiftedEnvelopeView", StringComparison.Ordinal))
                own += e.Ours;
        string sources = AllocationProfile.Report(1, 12);
        AllocationProfile.Disable();
        ResumeLogCapture();
        Assert.True(own == 0, $"{which}: {own} B of the screen's own code\n{sources}");
    }

    private static (Action, Action?) AtHigherRatio((Action show, Action? requests) account) => (() =>
    {
        U.ShowRedRatio = 1.6f;
        account.show();
    }, account.requests);

    [Theory]
    [InlineData(Shown.LuckyEnvelope)]
    [InlineData(Shown.RedEnvelope)]
    [InlineData(Shown.ComboOffer)]
    [InlineData(Shown.GameOver)]
    [InlineData(Shown.AdvertWaiting)]
    [InlineData(Shown.CashTip)]
    [InlineData(Shown.DoubledTip)]
    [InlineData(Shown.RedEnvelopeTaskTip)]
    [InlineData(Shown.RedEnvelopeAccount)]
    [InlineData(Shown.WithdrawalSuccess)]
    public void Showing_it_again_allocates_nothing_but_its_server_requests(Shown which)
    {
        // Analytics events go through the device's journal, as in the game.
        var device = NativeDevice.Install(TempDir);
        SdkLinks.Register();
        SDKManager.Create();
        SDKManager.InitAnalytics();
        MainViewLinks.Board = new SilentBoard();
        var main = OpenMain();
        var ui = UIManager.Instance;
        foreach (var type in new[] { UIType.Game_Red_Envelope_View, UIType.Game_Lucky_Red_Envelope_View, UIType.Game_Over_View, UIType.Game_ADLOAD, UIType.Game_Withdraw_Red_Envelope, UIType.Game_Withdraw_Success_View })
            ui.Prewarm(type);
        Frames(5);
        var (show, requests) = Showing(which, main);
        long journal = device.Journal.Count;
        PauseLogCapture(); // the test's own sink takes strings
        for (int i = 0; i < 3; i++)
        {
            show();
            requests?.Invoke();
        }
        // The least of five rounds each: the thread pool and the request code grow their queues now and then.
        long ofShowings = long.MaxValue, ofRequests = long.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes;
            show();
            // The journal's file handles are the runtime's.
            ofShowings = Math.Min(ofShowings, GC.GetAllocatedBytesForCurrentThread() - before - (LibraryAllocations.Bytes - library));
            before = GC.GetAllocatedBytesForCurrentThread();
            requests?.Invoke();
            ofRequests = Math.Min(ofRequests, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        if (requests == null) ofRequests = 0;
        ResumeLogCapture();
        // No more than its requests alone (the doubled tip's, sent in another order, come out a little dearer alone).
        Assert.True(ofShowings <= ofRequests, $"{which}: {ofShowings} B a showing, its requests alone {ofRequests} B");
        if (which is Shown.LuckyEnvelope or Shown.RedEnvelope or Shown.ComboOffer) Assert.True(device.Journal.Count >= journal + 6, "the openings' events reached the journal");
    }
}
