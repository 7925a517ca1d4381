/*
 * Puts a frozen candy on the board, then opens or refreshes the withdrawal view and steps the
 * engine, to see that the view's refresh removes the candy at guide step 4 and spares it at step
 * 5.
 */
using Game.Tests.Board;
using UIFrameWork;

namespace Quillane.Game.Tests.Cash;

/// <summary>The guide's step 4 on the red-envelope withdrawal screen resets the real board.</summary>
public class WithdrawGuideBoardTests : BoardFixture
{
    [Fact]
    public void Step_4_clears_the_board_on_each_refresh_and_after_step_5_it_is_left_alone()
    {
        Quillane.Engine.Net.Http.Transport = FakeTransport.Dead();
        UserData.inst.GuidanceSteps = 4;
        var before = Place(Kestrany.FruitSeriesType.SoftCandy9, 0, 1, frozen: true);
        var v = UIManager.Instance.ShowView<WithdrawRedEnvelopeView>(UIType.Game_Withdraw_Red_Envelope, UIViewAniType.None, false)!;
        Step();
        // A null or destroyed reference, a pending destroy and an inactive object each count as
        // cleared.
        Assert.False(before && !before.IsPendingDestroy && before.gameObject.activeInHierarchy);

        v.allWithdrawalBtn!.onClick.Invoke(); // step 5
        var after = Place(Kestrany.FruitSeriesType.SoftCandy9, 0, 1, frozen: true);
        v.Refresh();
        Step();
        Assert.True(after && after.gameObject.activeInHierarchy);
        Assert.Equal(5, UserData.inst.GuidanceSteps);
    }
}
