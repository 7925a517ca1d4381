/*
 * Drives the combo counting of FruitManager without loading a board scene: a bare component runs
 * its coroutines and a fake main screen counts what it is asked to show. StepSeconds moves game
 * time so that the next merge falls inside or outside the 1 s window set in the constructor.
 * Results are read back from the manager's fields, the fake's counters and
 * UserData.inst.UserSynthesisNum, which rises by one per praise. xUnit builds a new instance for
 * each test case, so manager and counters start afresh.
 */
using System.Numerics;
using Kestrany;
using Quillane.Engine.Core;

namespace Game.Tests.Board;

public class ComboTests : BoardTestBase
{
    /// <summary>
    /// Adds nothing to Behaviour: the manager needs a component on which to start its coroutines.
    /// </summary>
    private sealed class Host : Behaviour { }

    private sealed class FakeMainScreen : IMainScreenRewards
    {
        public int Offers, Singles;
        public void SingleSyntheticRewards(Vector2 uiPosition) => Singles++;
        public void MultipleSyntheticRewards() => Offers++;
        public void SubscribeSaveData(Action onClick) { }
    }

    private readonly FakeMainScreen _screen = new();
    private readonly FruitManager _fm = new();

    public ComboTests()
    {
        var config = new GameObject("Config").AddComponent<GameConfig>();
        config.floatCharacterJudgmentTime = 1f;
        _fm.m_Mono = new GameObject("Host").AddComponent<Host>();
        _fm.m_GameMainView = _screen;
        StepSeconds(5f); // well past the window since time 0
    }

    /// <summary>One merge as the grow routine counts it: the chain counter, then the offer check.</summary>
    private void Merge()
    {
        // The count must rise before it is checked; the other way round, the fourth chain start
        // would be checked at three and bring no offer.
        _fm.MultipleFun();
        _fm.MultipleShow();
    }

    [Fact]
    public void A_merge_whose_candy_merges_again_before_it_has_grown_is_still_paid_and_one_whose_board_went_is_not()
    {
        GameManager.Instance.m_FruitManager = _fm;
        var mergedAgain = new GameObject("SoftCandy3_1").AddComponent<Fruit>();
        var boardWent = new GameObject("SoftCandy3_2").AddComponent<Fruit>();
        _fm.m_Mono!.StartCoroutine(_fm.ScaleAndResetFruit(mergedAgain));
        _fm.m_Mono.StartCoroutine(_fm.ScaleAndResetFruit(boardWent));
        Step(3);
        // The first enters a merge of its own (no stop request reaches its grow) and shrinks away; the second goes
        // with a board reset.
        mergedAgain.isCollider = false;
        // The flag is cleared while the candy still exists, so the running grow has frames in
        // which to see it. Both objects are then destroyed together, which leaves the flag as the
        // difference between the paid and the unpaid one.
        Step(3);
        EngineObject.Destroy(mergedAgain.gameObject);
        EngineObject.Destroy(boardWent.gameObject);
        StepSeconds(2f);
        Assert.Equal(1, _screen.Singles);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 3)]
    public void A_chain_of_n_ends_with_n_minus_2_praises_at_once(int n, int praises)
    {
        for (int i = 0; i < n; i++)
        {
            Merge();
            StepSeconds(0.5f);
        }
        // The first merge leaves the counter at 0 and each later one adds 1, so five merges give
        // 4.
        Assert.Equal(n - 1, _fm.m_ConsecutiveCompounds);
        Assert.Equal(0, UserData.inst.UserSynthesisNum); // the window has not closed yet
        // Together with the last 0.5 s of the loop this makes 1.05 s since the last merge, just
        // past the window.
        StepSeconds(0.55f);
        Assert.Equal(praises, UserData.inst.UserSynthesisNum);
        StepSeconds(3f);
        Assert.Equal(praises, UserData.inst.UserSynthesisNum);
    }

    [Fact]
    public void The_fourth_chain_start_since_the_last_offer_brings_the_offer()
    {
        // 1.5 s is longer than the window, so each of these merges starts a chain of its own.
        for (int i = 0; i < 3; i++) { Merge(); StepSeconds(1.5f); }
        Assert.Equal(0, _screen.Offers);
        Merge();
        Assert.Equal(1, _screen.Offers);
        Assert.Equal(0, _fm.m_MultipleSyntheticNum);

        // Merges inside a chain are not chain starts.
        Merge(); StepSeconds(0.2f); Merge(); StepSeconds(0.2f); Merge();
        Assert.Equal(0, _fm.m_MultipleSyntheticNum);
        StepSeconds(2f);

        // While offers are held back the count goes on; the next check after they are allowed again offers.
        _fm.isShowMultiple = false;
        for (int i = 0; i < 5; i++) { Merge(); StepSeconds(1.5f); }
        Assert.Equal(1, _screen.Offers);
        _fm.isShowMultiple = true;
        // The count stands at five here, past the four that brought the first offer, so a check
        // without a new merge is enough.
        _fm.MultipleShow();
        Assert.Equal(2, _screen.Offers);
    }

    [Theory]
    [InlineData(1, FruitSeriesType.SoftCandy3, "Level1Low")]
    [InlineData(2, FruitSeriesType.SoftCandy6, "Level1Low")]
    [InlineData(3, FruitSeriesType.SoftCandy7, "Level2Mid")]
    [InlineData(4, FruitSeriesType.SoftCandy9, "Level3Mid")]
    [InlineData(9, FruitSeriesType.SoftCandy10, "Level3High")]
    public void Praise_level_follows_the_count_before_the_merge_and_the_new_kind(int countBefore, FruitSeriesType kind, string expected)
    {
        _fm.m_ConsecutiveCompounds = countBefore;
        _fm.UpdatePraiseLevel(kind);
        Assert.Equal(expected, _fm.level);
    }

    [Fact]
    public void A_chain_start_keeps_the_previous_level_and_unknown_names_keep_the_index()
    {
        _fm.level = "Level2High";
        _fm.m_ConsecutiveCompounds = 0;
        _fm.UpdatePraiseLevel(FruitSeriesType.SoftCandy2);
        Assert.Equal("Level2High", _fm.level);

        _fm.GetFloatingImageSprite("Level3Mid");
        // 7 fits three grades per level counted from 0: two full levels make 6 and Mid adds 1.
        // Starting from a non-zero index lets the next lines show that an unknown name does not
        // reset it.
        Assert.Equal(7, _fm.m_loatingIndex);
        _fm.GetFloatingImageSprite("");
        _fm.GetFloatingImageSprite("Level4Low");
        Assert.Equal(7, _fm.m_loatingIndex);
        _fm.GetFloatingImageSprite("Level1Low");
        Assert.Equal(0, _fm.m_loatingIndex);
    }
}
