using System.Globalization;
using UIFrameWork;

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
    private LiveWindow? _game;
    private string _window = "";
    private int _presses;

    public GuideWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _game?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private LiveWindow Game => _game!;

    private void Click(int x, int y, int? dragToX = null)
    {
        Xdo.Run("windowfocus", _window);
        Xdo.Run("mousemove", "--window", _window, $"{x}", $"{y}");
        Xdo.Run("mousedown", "1");
        _presses++;
        Game.WaitFor(UiProbe.DownLog, _presses, StepTimeout);
        if (dragToX is int to)
            for (int i = 1; i <= 5; i++) Xdo.Run("mousemove", "--window", _window, $"{x + (to - x) * i / 5}", $"{y}");
        Xdo.Run("mouseup", "1");
        Game.WaitFor(UiProbe.UpLog, _presses, StepTimeout);
    }

    /// <summary>Waits until the control can be pressed, then presses it at its centre (or <paramref name="across"/> of its width).</summary>
    private void Press(string control, int across = 2)
    {
        var line = Game.WaitFor(UiProbe.ShownLog + control + " ", 1, StartTimeout);
        var n = line[(line.IndexOf(UiProbe.ShownLog + control + " ", StringComparison.Ordinal) + UiProbe.ShownLog.Length + control.Length + 1)..]
            .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Click(n[0] + n[2] / across, n[1] + n[3] / 2);
    }

    /// <summary>Waits for the analytics report of the guide's step <paramref name="step"/>.</summary>
    private void Completed(int step) => Game.WaitFor($"guide_complete,[{{\"guide_id\":\"{step}\"}}]", 1, StepTimeout);

    [XWindowFact]
    public void A_new_player_walks_the_whole_guide_with_the_pointer_then_plays_again_after_a_game_over()
    {
        _game = LiveWindow.Start(UiProbe.Option, "--scene", "test:guide-live", "--frames", "100000", "--data-dir", _dir);
        Game.WaitFor("First frame drawn", 1, StartTimeout);
        _window = Game.Window();
        Press("Panel/Agree");
        Press("Agreement/ToggleBtn");
        Press("loginPanel/BeginBtn");
        Press("Sheet/Allow");

        Press("Interface/Toggle2");
        Completed(1);
        Completed(2);

        // The first drop: press on the board, drag, let go; two seconds later the largest candy is made.
        Game.WaitFor("Board snapshot: ", 1, StartTimeout);
        Click(200, 640, dragToX: 330);
        Game.WaitFor("Guide journey: two candies", 1, StepTimeout);
        Press("Interface/AcceptBtn");
        Completed(3);
        Press("Step3/RedEnvelopeBalanceBtn");
        Completed(4);
        // Step 4's withdraw-all sits above the withdrawal screen's shade, reaching past the window's right edge: it is
        // pressed a quarter across (step 5; the withdrawal screen's own tests check what it stores).
        Press("BlackTransform/AllWithdrawalBtn", across: 4);

        Press("WithdrawRedEnvelopeView/CloseBtn");
        Xdo.Run("windowfocus", _window);
        Xdo.Run("keydown", "F2");
        Game.WaitFor("Guide journey: F2 ends the game", 1, StepTimeout);
        Xdo.Run("keyup", "F2");
        var over = Game.WaitFor("Game over view: score ", 1, StepTimeout);
        Assert.Contains("(a new best)", over);
        // Boards laid out so far; other snapshot lines (a save refused on the frozen board) come at the game's pace.
        static bool LaidOut(string l) => l.Contains("Board snapshot: ", StringComparison.Ordinal) && l.Contains(" candies laid out from ", StringComparison.Ordinal);
        int boards = Game.Lines().Count(LaidOut);
        Press("Interface/PlayAgainBtn");
        Game.WaitFor("Play again: reloading", 1, StepTimeout);
        // The new board starts empty (the game that ended emptied the snapshot).
        Assert.Contains("Board snapshot: 0 candies", Game.WaitFor(LaidOut, boards + 1, StartTimeout, "the new board laid out"));
    }
}
