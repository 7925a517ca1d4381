/*
 * Checks the watch that ends the game when the pile stays at the warning line for about a second.
 * Candies are held still at exact distances from the line, and time is stepped to just before or
 * just after the limit. Two conditions are involved: a top near the line raises the warning (1.4
 * units below does, 1.6 does not), and a top at the line runs m_OverTimer. Each test that reaches
 * game over therefore places one candy 1.4 below and another that touches or crosses the line.
 */
using System.Numerics;
using Kestrany;

namespace Game.Tests.Board;

public class PileWatchTests : BoardFixture
{
    private float Line => Gm.m_Warningline!.position.Y;

    private static UIView.GameOverView? GameOverOpen() => UIFrameWork.UIManager.Instance.GetView<UIView.GameOverView>(UIFrameWork.UIType.Game_Over_View);

    /// <summary>A frozen candy whose drawn top (centre + radius × scale) is <paramref name="below"/> units under the line.</summary>
    private Fruit TopBelowLine(FruitSeriesType kind, float x, float below)
    {
        // The candy is placed at height 0 first because its world scale is needed to work out the
        // final centre. A negative distance puts the top above the line: -0.1 means 0.1 over it.
        var f = Place(kind, x, 0, frozen: true);
        f.CircleCollider2D!.enabled = true; // counts for the watch, but holds still
        f.transform.position = new Vector3(x, Line - below - RadiusOf(kind) * f.transform.lossyScale.Y, 0);
        return f;
    }

    [Fact]
    public void The_top_is_the_drawn_top_so_a_candy_whose_picture_stays_under_the_line_never_ends_the_game()
    {
        TopBelowLine(FruitSeriesType.SoftCandy2, 0f, 1.4f);
        var high = TopBelowLine(FruitSeriesType.SoftCandy4, 1.8f, 0.05f);
        Assert.InRange(high.transform.lossyScale.Y, 0.49f, 0.51f); // the board's candy scale
        StepSeconds(2f);
        Assert.False(Gm.GameOver);
        // From 0.05 under the line, 0.1 up puts the top 0.05 over it, and 1.1 s outlasts the
        // timer.
        high.transform.position += new Vector3(0, 0.1f, 0);
        StepSeconds(1.1f);
        Assert.True(Gm.GameOver);
    }

    [Fact]
    public void A_top_16_below_never_arms_and_14_below_arms_only_with_a_top_at_the_line()
    {
        TopBelowLine(FruitSeriesType.SoftCandy2, -1.5f, 1.6f);
        Assert.False(Gm.IsGameOverWarning());
        var over = TopBelowLine(FruitSeriesType.SoftCandy, 1.8f, 0f);
        // An inactive candy must not count, although its top is exactly at the line.
        over.gameObject.SetActive(false);
        StepSeconds(2f);
        Assert.False(Gm.GameOver);

        TopBelowLine(FruitSeriesType.SoftCandy2, 0f, 1.4f);
        Assert.True(Gm.IsGameOverWarning());
        // The warning alone does not start the timer; without a top at the line it stays at 0.
        Assert.False(Gm.IsJudgeGameOver());
        StepSeconds(2f);
        Assert.False(Gm.GameOver);
        Assert.Equal(0f, Gm.m_OverTimer);
    }

    [Fact]
    public void Touching_for_09_s_then_dropping_back_resets_the_timer()
    {
        TopBelowLine(FruitSeriesType.SoftCandy2, 0f, 1.4f);
        var top = TopBelowLine(FruitSeriesType.SoftCandy, 1.8f, -0.1f);
        StepSeconds(0.9f);
        Assert.InRange(Gm.m_OverTimer, 0.85f, 0.95f);
        top.transform.position -= new Vector3(0, 3f, 0);
        Step();
        Assert.Equal(0f, Gm.m_OverTimer);
        top.transform.position += new Vector3(0, 3f, 0);
        // Had the first 0.9 s been kept, the sum of 1.8 s would have ended the game here; the next
        // 0.2 s brings the new run to 1.1 s.
        StepSeconds(0.9f);
        Assert.False(Gm.GameOver);
        StepSeconds(0.2f);
        Assert.True(Gm.GameOver);
    }

    [Fact]
    public void The_held_candy_never_counts()
    {
        StepSeconds(1.2f); // the first candy is held at the spawn point, above the line
        var held = Fm.CurFruit!;
        Assert.True(held.GetTopmostPoint().Y > Line);
        StepSeconds(2f);
        Assert.False(Gm.IsGameOverWarning());
        Assert.False(Gm.GameOver);
    }

    [Fact]
    public void Game_over_freezes_the_board_and_stops_input_and_spawning()
    {
        StepSeconds(1.2f);
        var held = Fm.CurFruit!;
        var falling = Place(FruitSeriesType.SoftCandy3, -1.5f, 0.5f);
        TopBelowLine(FruitSeriesType.SoftCandy2, 0f, 1.4f);
        TopBelowLine(FruitSeriesType.SoftCandy, 1.8f, 0f);
        StepSeconds(1.1f);
        Assert.True(Gm.GameOver);
        // Taken after game over, so the comparison a second later shows that a candy still in its
        // fall was halted.
        var at = falling.transform.position;
        StepSeconds(1f);
        Assert.Equal(at, falling.transform.position); // frozen in the air
        Assert.False(falling.CircleCollider2D!.enabled);
        Fm.Release();
        Assert.Same(held, Fm.CurFruit);
        StepSeconds(2f);
        Assert.Same(held, Fm.CurFruit); // no new candy after game over
        Assert.NotNull(GameOverOpen());

        // Playing again reloads the scene: a fresh board under the same controller.
        var before = Fm;
        GameOverOpen()!.PlayAgain();
        Step(3);
        Assert.False(Gm.GameOver);
        Assert.NotSame(before, Fm);
        Assert.Equal(0, Gm.m_ScoreManager!.Score);
        Assert.Equal(0, Container.childCount); // the snapshot was emptied at game over
        StepSeconds(1.2f);
        Assert.NotNull(Fm.CurFruit);
    }
}
