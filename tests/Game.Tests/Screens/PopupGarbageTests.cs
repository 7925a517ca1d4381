using System.Numerics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Rendering;
using Quillane.Game.Tests.Rewards;
using UIFrameWork;
using UIView;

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
        U.RedPacketAmount = "1234";
        var v = ui.ShowView<RedEnvelopeView>(UIType.Game_Red_Envelope_View, UIViewAniType.ShowEnlarge, false)!;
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
}
