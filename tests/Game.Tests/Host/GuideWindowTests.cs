namespace Quillane.Game.Tests.Host;

/// <summary>
/// The whole newbie guide in the real window with the real pointer, from a fresh data folder: the login, the daily
/// reward choice, the first drop, the new player's reward, the lifted red-envelope balance and a press of the
/// withdrawal screen's withdraw-all (step 5); then a game over (F2 in "test:guide-live") whose play-again starts a board at score 0.
/// </summary>
public sealed class GuideWindowTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90), StepTimeout = TimeSpan.FromSeconds(30);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-guide-" + Guid.NewGuid().ToString("N"));

    public GuideWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [XWindowFact]
    public void A_new_player_walks_the_whole_guide_with_the_pointer_then_plays_again_after_a_game_over()
    {
        using var player = ProbedWindow.Start(null, StartTimeout, StepTimeout, "--scene", "test:guide-live", "--frames", "100000", "--data-dir", _dir);
        var game = player.Game;
        game.WaitFor("First frame drawn", 1, StartTimeout);
        player.Press("Panel/Agree");
        player.Press("Agreement/ToggleBtn");
        player.Press("loginPanel/BeginBtn");
        player.Press("Sheet/Allow");

        player.Press("Interface/Toggle2");
        player.GuideStepCompleted(1);
        player.GuideStepCompleted(2);

        // The first drop: press on the board, drag, let go; two seconds later the largest candy is made.
        game.WaitFor("Board snapshot: ", 1, StartTimeout);
        player.Click(200, 640, dragToX: 330);
        game.WaitFor("Guide journey: two candies", 1, StepTimeout);
        player.Press("Interface/AcceptBtn");
        player.GuideStepCompleted(3);
        player.Press("Step3/RedEnvelopeBalanceBtn");
        player.GuideStepCompleted(4);
        // Step 4's withdraw-all sits above the withdrawal screen's shade, reaching past the window's right edge: it is
        // pressed a quarter across (step 5; the withdrawal screen's own tests check what it stores).
        player.Press("BlackTransform/AllWithdrawalBtn", across: 4);

        player.Press("WithdrawRedEnvelopeView/CloseBtn");
        player.HoldKey("F2", "Guide journey: F2 ends the game");
        var over = game.WaitFor("Game over view: score ", 1, StepTimeout);
        Assert.Contains("(a new best)", over);
        // Boards laid out so far; other snapshot lines (a save refused on the frozen board) come at the game's pace.
        static bool LaidOut(string l) => l.Contains("Board snapshot: ", StringComparison.Ordinal) && l.Contains(" candies laid out from ", StringComparison.Ordinal);
        int boards = game.Lines().Count(LaidOut);
        player.Press("Interface/PlayAgainBtn");
        game.WaitFor("Play again: reloading", 1, StepTimeout);
        // The new board starts empty (the game that ended emptied the snapshot).
        Assert.Contains("Board snapshot: 0 candies", game.WaitFor(LaidOut, boards + 1, StartTimeout, "the new board laid out"));
    }
}
