using System.Globalization;
using UIFrameWork;

namespace Quillane.Game.Tests.Host;

/// <summary>
/// A player's whole first session in the real program, with the real pointer, against the hosted server from a fresh
/// data folder: agreement, WeChat sheet and board; the newbie guide's five steps; merges and their cash; a combo's red
/// envelope taken plainly and one doubled by a rewarded video watched to its end; the cash screen's new-player
/// reward; a red-envelope withdrawal and its record; a game over and play again; a logout from the user screen and a
/// login again with the same WeChat identity, which finds the progress and the money where they were. Each step waits
/// on what the player sees (the controls and texts "--ui-probe" logs) and checks the server's books in the database.
/// </summary>
public sealed class JourneyWindowTests : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(90), StepTimeout = TimeSpan.FromSeconds(45);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-journey-" + Guid.NewGuid().ToString("N"));
    private ProbedWindow? _player;
    private bool _passed;

    public JourneyWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _player?.Dispose();
        // A failed run keeps its data folder (log and database) for a look.
        if (_passed) try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    // The player's hand and eyes on the window.
    private ProbedWindow Player => _player!;
    private LiveWindow Game => Player.Game;
    private int Count(string text) => Player.Count(text);
    private void Click(int x, int y, int? dragToX = null) => Player.Click(x, y, dragToX);
    private bool IsPressable(string control) => Player.IsPressable(control);
    private void Press(string control, int across = 2) => Player.Press(control, across);
    private bool WaitGone(string control, TimeSpan timeout) => Player.WaitGone(control, timeout);
    private string? Shown(string name) => Player.Shown(name);
    private string WaitShown(string name, Func<string, bool> ok, string what) => Player.WaitShown(name, ok, what);
    private string WaitShown(string name, string text) => Player.WaitShown(name, text);
    private void Completed(int step) => Player.GuideStepCompleted(step);
    private string Tail() => Player.Tail();

    /// <summary>Waits until the server's books satisfy <paramref name="ok"/> (answers land a little after what is shown).</summary>
    private Books WaitBooks(Func<Books, bool> ok, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var b = Books.Read(Path.Combine(Data, "quillane.db"));
            if (ok(b)) return b;
            if (Game.HasExited || clock.Elapsed > StepTimeout)
                throw new TimeoutException($"the server's books never showed {what}: {b}\n{Tail()}");
            Thread.Sleep(50);
        }
    }

    // On top of the main screen while no pop-up covers it.
    private const string MainScreen = "GameMainView/CashBalanceBtn";

    /// <summary>True while a candy is held over the board and the main screen is on top (no pop-up in front).</summary>
    private static bool CanDrop(List<string> lines)
    {
        int held = lines.FindLastIndex(l => l.Contains(UiProbe.HeldLog, StringComparison.Ordinal));
        int letGo = lines.FindLastIndex(l => l.Contains(UiProbe.LetGoLog, StringComparison.Ordinal));
        return held > letGo && ProbedWindow.Pressable(lines, MainScreen) != null;
    }

    private const int BoardY = 560;
    private int _column;

    /// <summary>
    /// One drop when a candy is held and nothing covers the board: over the same kind when the probe names where it
    /// lies (a merge), else in the next of a few columns. False when no drop could be made now.
    /// </summary>
    private bool TryDrop(bool mergeFirst = true, int[]? columns = null)
    {
        var lines = Game.Lines();
        if (!CanDrop(lines)) return false;
        var held = lines[lines.FindLastIndex(l => l.Contains(UiProbe.HeldLog, StringComparison.Ordinal))];
        var over = held[(held.IndexOf(" over ", StringComparison.Ordinal) + 6)..].Trim();
        columns ??= new[] { 150, 390, 230, 310, 110, 430 };
        bool same = int.TryParse(over, NumberStyles.Integer, CultureInfo.InvariantCulture, out int o);
        int x = columns[_column++ % columns.Length];
        if (same && mergeFirst) x = o;
        // Piling up: the column farthest from a candy of the same kind, so that the drop does not merge.
        else if (same) x = columns.OrderByDescending(c => Math.Abs(c - o)).First();
        Click(x, BoardY);
        return LetGo(lines.Count);
    }

    /// <summary>
    /// Whether the press after line <paramref name="mark"/> let the candy go. The board lets it go in the frame that
    /// sees the release, and the probe says so in that frame; a pop-up that opened in between takes the press
    /// instead, and the probe then reports the main screen gone. Whichever the log says first.
    /// </summary>
    private bool LetGo(int mark)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var lines = Game.Lines();
            for (int i = mark; i < lines.Count; i++)
            {
                if (lines[i].Contains(UiProbe.LetGoLog, StringComparison.Ordinal)) return true;
                if (lines[i].TrimEnd().EndsWith(UiProbe.GoneLog + MainScreen, StringComparison.Ordinal)) return false;
            }
            // Neither (a press that met something else over the board): the candy is still held, and the next drop tries again.
            if (Game.HasExited || clock.Elapsed > StepTimeout) return false;
            Thread.Sleep(20);
        }
    }

    /// <summary>Drops until <paramref name="done"/> holds, at most <paramref name="limit"/> drops.</summary>
    private void DropUntil(Func<bool> done, int limit, string what, bool mergeFirst = true, int[]? columns = null, bool takePopUps = false)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int drops = 0;
        while (!done())
        {
            if (TryDrop(mergeFirst, columns)) drops++;
            else if (takePopUps) TakePopUp();
            else Thread.Sleep(20);
            if (drops > limit || clock.Elapsed > TimeSpan.FromMinutes(3) || Game.HasExited)
                throw new TimeoutException($"no {what} after {drops} drops:\n{Tail()}");
        }
    }

    /// <summary>Takes whatever pop-up covers the board, as a player who wants to go on playing does.</summary>
    private void TakePopUp()
    {
        var lines = Game.Lines();
        int videos = lines.Count(l => l.Contains("Rewarded video: " + Quillane.Game.Native.RewardVideoOverlay.Product, StringComparison.Ordinal));
        int watched = lines.Count(l => l.Contains("Rewarded video: watched to the end", StringComparison.Ordinal));
        foreach (var control in new[] { "Interface/RewardBtn", "Interface/ReceivedBtn", "Interface/AcceptBtn", "Interface/CloseBtn", "Panel/Allow", "RewardVideoOverlay/Corner" })
        {
            // A video is closed once it has played to its end.
            if (control == "RewardVideoOverlay/Corner" && watched < videos) continue;
            if (ProbedWindow.Pressable(lines, control) == null) continue;
            Press(control);
            WaitGone(control, TimeSpan.FromSeconds(10));
            return;
        }
        Thread.Sleep(20);
    }

    // A log line's time of day ("HH:mm:ss.fff" first).
    private static TimeSpan Stamp(string line) => TimeSpan.ParseExact(line[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);

    /// <summary>
    /// Waits until the main screen shown after the logout's login agrees with the server and the device: its "再赚X元"
    /// is 2000 less the server's cash and the device's unpaid merge cash, and none of the device's kept claims is one
    /// the server has paid. Answers the cash in yuan it settled on.
    /// </summary>
    private decimal SettledCashAfterLogin()
    {
        const string ToGo = "CashBalancePopup/Text", Key = UiProbe.TextLog + ToGo + " ";
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Texts of the screen made after the logout only (the old one's last texts came before it).
            var lines = Game.Lines();
            int logout = lines.FindIndex(l => l.Contains("退出登录", StringComparison.Ordinal));
            string? shown = null;
            for (int i = logout + 1; i < lines.Count; i++)
                if (lines[i].IndexOf(Key, StringComparison.Ordinal) is var at and >= 0) shown = lines[i][(at + Key.Length)..];
            var books = Books.Read(Path.Combine(Data, "quillane.db"));
            var device = DeviceClaims.Read(Path.Combine(Data, "prefs.json"));
            decimal cash = books.Cash / 10000m + device.UnpaidYuan;
            var paidKept = device.Kept.Where(k => books.PaidClaimIds.Contains(k.Id)).Select(k => k.Id).ToList();
            // Two decimals shown; the running sum is a 32-bit real on the device.
            if (shown != null && paidKept.Count == 0 && Math.Abs(ToGoYuan(shown) - (2000m - cash)) < 0.006m) return cash;
            if (Game.HasExited || clock.Elapsed > StepTimeout)
                throw new TimeoutException($"after the login the screen showed \"{shown}\", the server holds {books.Cash} coins of cash and the device " +
                    $"counts {device.UnpaidYuan} yuan unpaid ({device}); claims kept that the server paid: [{string.Join(", ", paidKept)}]\n{Tail()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>The merge cash a device counts as unpaid, from its preference file: the claims it keeps and the running sum.</summary>
    private sealed record DeviceClaims(IReadOnlyList<(string Id, decimal Yuan)> Kept, decimal Unclaimed)
    {
        public decimal UnpaidYuan => Kept.Sum(k => k.Yuan) + Unclaimed;

        public static DeviceClaims Read(string prefs)
        {
            // Written by rename, so the file read is always a whole one.
            var root = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(prefs))!;
            var kept = new List<(string, decimal)>();
            var text = root["string"]?[ClearRewardClaims.Key]?.GetValue<string>() ?? "";
            foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = entry.Split(':');
                kept.Add((parts.Length > 1 ? parts[1] : "", decimal.Parse(parts[0], CultureInfo.InvariantCulture)));
            }
            float unclaimed = root["float"]?[WebData.LocalDataManager.Keys.ClearReward]?.GetValue<float>() ?? 0f;
            return new DeviceClaims(kept, unclaimed > 0 ? (decimal)unclaimed : 0m);
        }

        public override string ToString() => $"kept [{string.Join(", ", Kept.Select(k => k.Yuan.ToString(CultureInfo.InvariantCulture) + " " + k.Id))}], unclaimed {Unclaimed}";
    }

    private static decimal ToGoYuan(string shown)
    {
        var m = System.Text.RegularExpressions.Regex.Match(shown, @"再赚(?:<color=#\w+>)?([\d.]+)");
        Assert.True(m.Success, $"not a \"再赚\" text: {shown}");
        return decimal.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    // The cash of the player's merges from the <paramref name="from"/>-th to before the <paramref name="to"/>-th.
    private static decimal MergeCash(int from, int to)
    {
        decimal sum = 0;
        for (int i = from; i < to; i++) sum += (decimal)UIView.GameMainView.SingleReward(i).reward;
        return Math.Round(sum, 2);
    }

    private static decimal Yuan(string shown) =>
        decimal.Parse(new string(shown.TakeWhile(c => char.IsDigit(c) || c == '.').ToArray()), CultureInfo.InvariantCulture);

    [XWindowFact]
    public void A_new_player_plays_a_whole_first_session_with_the_pointer_and_finds_it_all_kept_after_logging_in_again()
    {
        // A video of the largest eCPM the simulated network pays, so that one video makes a red envelope withdrawable.
        var env = new Dictionary<string, string>
        {
            ["QUILLANE_AD_ECPM_RANGE"] = "800",
            ["QUILLANE_AD_VIDEO_SECONDS"] = "10",
            ["QUILLANE_AD_LOAD_FAIL_RATE"] = "0",
        };
        _player = ProbedWindow.Start(env, StartTimeout, StepTimeout, "--guide-shortcut", "--frames", "1000000", "--data-dir", Data);
        Game.WaitFor("First frame drawn", 1, StartTimeout);

        // 1. First start: the agreement, the tick, the login button, the WeChat sheet, the progress bar, the board.
        Press("Panel/Agree");
        Press("Agreement/ToggleBtn");
        Press("loginPanel/BeginBtn");
        Press("Sheet/Allow");
        var nickname = Game.WaitFor("WeChat sheet: ", 1, StepTimeout);
        WaitShown("LoginPanel/StatusText", "正在");
        // The progress bar shows part-filled (the login sets 0.3) and fills up before the board.
        var bar = Game.WaitFor(UiProbe.BarLog + "LoginPanel/BeginSlide ", 1, StepTimeout);
        Assert.True(decimal.Parse(bar[(bar.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture) < 1m, bar);
        Game.WaitFor(UiProbe.BarLog + "LoginPanel/BeginSlide 1.00", 1, StartTimeout);
        Game.WaitFor("Board snapshot: ", 1, StartTimeout);
        Assert.Equal(1, WaitBooks(b => b.Players == 1, "the new player").Players);

        // 2. The newbie guide: the daily reward choice (1), the first drop (2), the new player's reward at the first
        // largest candy (3), the lifted red-envelope balance (4), the withdrawal screen's withdraw-all (5).
        Press("Interface/Toggle2");
        Completed(1);
        Completed(2);
        Game.WaitFor(UiProbe.HeldLog, 1, StartTimeout);
        Click(200, BoardY, dragToX: 330);
        Game.WaitFor("Guide journey: two candies", 1, StepTimeout);
        Press("Interface/AcceptBtn");
        var red = WaitBooks(b => b.Scene("test_new") > 0, "the new player's red envelope");
        Completed(3);
        WaitShown("RedEnvelopeBalanceBtn/RedEnvelopeBalanceText", red.RedText);
        Press("Step3/RedEnvelopeBalanceBtn");
        Completed(4);
        // The withdraw-all button reaches past the window's right edge above the guide's shade: pressed a quarter across.
        Press("BlackTransform/AllWithdrawalBtn", across: 4);
        // Step 5 ends the guide: the shade goes, the button is back in its place, and the balance is short of a withdrawal.
        WaitShown("TipObj/Text", "满0.38元才可提现");
        Press("AllWithdrawalTra/AllWithdrawalBtn");
        Press("WithdrawRedEnvelopeView/CloseBtn");

        // 3. Merges and their cash: the main screen's "再赚X元" falls by each merge's reward as it is made.
        const string ToGo = "CashBalancePopup/Text";
        int merges0 = Count("融合 ");
        decimal toGo0 = ToGoYuan(WaitShown(ToGo, "再赚"));
        DropUntil(() => Count("融合 ") >= merges0 + 3, 60, "three merges");
        WaitShown(ToGo, t => ToGoYuan(t) == toGo0 - MergeCash(merges0, Count("融合 ")), "the merges' cash");
        Assert.Contains("+0.0", Shown("CashBalanceBtn/CashTipText"));

        // 4. A combo's red envelope, taken plainly: the server pays the pop-up's amount into the cash account.
        // The first combo asks for the location first (the device's dialog over the pop-up).
        DropUntil(() => IsPressable("Interface/RewardBtn") || IsPressable("Panel/Allow"), 80, "combo red envelope");
        if (IsPressable("Panel/Allow")) Press("Panel/Allow");
        Assert.Equal("合成红包", Shown("Interface/Title"));
        Press("Interface/RewardBtn");
        Assert.True(WaitGone("Interface/AdRewardBtn", StepTimeout), "the red envelope did not close");
        var books = WaitBooks(b => b.Scene("compose_reward") > 0, "the red envelope's cash");
        Game.WaitFor("Reward tip EliminateReward (bonus False)", 1, StepTimeout);
        Assert.Equal(books.CashLedger, books.Cash);

        // The next combo's envelope doubled by a video watched to the end: the advert's revenue lands in the red
        // envelope, the doubled cash is claimed, and the balances shown are the server's.
        DropUntil(() => IsPressable("Interface/AdRewardBtn") && Shown("Interface/Title") == "合成红包", 120, "second combo red envelope");
        Press("Interface/AdRewardBtn");
        Game.WaitFor("Rewarded video: watched to the end", 1, StartTimeout);
        Press("RewardVideoOverlay/Corner");
        books = WaitBooks(b => b.Advert > 0 && b.MergeCash > 0, "the advert's reward and the doubled envelope's claim");
        Game.WaitFor("Reward tip EliminateReward (bonus True)", 1, StepTimeout);
        books = WaitBooks(b => b.MergeCash > 0, "the doubled envelope's claim");
        WaitShown("RedEnvelopeBalanceBtn/RedEnvelopeBalanceText", books.RedText);

        // 5. The cash screen's new-player reward: opened, counted up, collected; the server has paid it.
        Press("GameMainView/CashBalanceBtn");
        Press("*/CashAdBtn");
        WaitShown("Interface/CashNewRewardText", "1300元");
        Press("Interface/CashBtn");
        books = WaitBooks(b => b.Scene("NewUser_reward") > 0, "the new-player cash reward");
        Press("WithdrawCashView/CloseBtn");

        // 6. A red-envelope withdrawal: the server pays out, and the record says so.
        Press("GameMainView/RedEnvelopeBalanceBtn");
        WaitShown("Balance/RedEnvelopeText", books.RedText.Replace("元", "<size=36>元</size>", StringComparison.Ordinal));
        long before = books.Red;
        // What can be withdrawn at the first gear's 1%, in whole hundredths of a yuan.
        var withdrawable = Math.Floor(before / 10000m * 0.01m * 100) / 100;
        Assert.True(withdrawable >= 0.38m, $"only {withdrawable} yuan withdrawable: {books}");
        WaitShown("RewardMoney/WithdrawalRatio", withdrawable.ToString("F2", CultureInfo.InvariantCulture) + "<size=84>元</size>");
        Press("AllWithdrawalTra/AllWithdrawalBtn");
        Press("*/WeChatBtn");
        books = WaitBooks(b => b.Withdrawals == 1, "the withdrawal");
        // The whole balance went; the redemption reward that follows the withdrawal is all that is in it now.
        Assert.Equal(before, books.Withdrawn);
        Press("*/AcceptBtn");
        books = WaitBooks(b => b.Scene("withdrawal_success") > 0, "the redemption reward");
        Assert.Equal(books.Scene("withdrawal_success"), books.Red);
        Press("WithdrawRedEnvelopeView/WithdrawalBtn");
        WaitShown("RecordItem/TransferStatusDesc", "提现成功");
        Press("WithdrawRecordPanel/CloseBtn");
        Press("WithdrawRedEnvelopeView/CloseBtn");

        // 7. Game over by piling candies up, then play again: a fresh board.
        static bool LaidOut(string l) => l.Contains("Board snapshot: ", StringComparison.Ordinal) && l.Contains(" candies laid out from ", StringComparison.Ordinal);
        DropUntil(() => Count("Game over view: score ") > 0, 400, "game over", mergeFirst: false, columns: new[] { 200, 270, 340 }, takePopUps: true);
        int boards = Game.Lines().Count(LaidOut);
        // The merge just before the end can open its video over the game-over view: watched and closed first.
        var over = System.Diagnostics.Stopwatch.StartNew();
        while (!IsPressable("Interface/PlayAgainBtn") && !Game.HasExited && over.Elapsed < StartTimeout) TakePopUp();
        // Every video watched has had the server's answer, and the balance shown is the server's, before play again:
        // the reward tip re-reads the accounts at its end, and play again pressed before that reloads the scene and
        // the new board shows the balance from before the video until the next read.
        static bool Answered(string l) => l.Contains("Print:HttpPostQueueGet:", StringComparison.Ordinal) && l.Contains("/ecpm/reward/multiple/v2?", StringComparison.Ordinal);
        Game.WaitFor(Answered, Count("Rewarded video: watched to the end"), StepTimeout, "the advert rewards answered");
        WaitShown("RedEnvelopeBalanceBtn/RedEnvelopeBalanceText", Books.Read(Path.Combine(Data, "quillane.db")).RedText);
        Press("Interface/PlayAgainBtn");
        Assert.Contains("Board snapshot: 0 candies", Game.WaitFor(LaidOut, boards + 1, StartTimeout, "the new board laid out"));

        // 8. Logout from the user screen, and a login again through the sheet with the same WeChat identity: the
        // server gives back the progress and the money, and the guide does not start again.
        WaitShown("Score/ScoreText", "0");
        // The last pop-up's reward can still be on its way: the screen must come to show the server's balance.
        books = WaitBooks(b => Shown("RedEnvelopeBalanceBtn/RedEnvelopeBalanceText") == b.RedText, "the red-envelope balance the screen shows");
        string redShown = books.RedText;
        Press("GameMainView/UserBtn");
        Press("*/ExitBtn");
        Game.WaitFor("退出登录", 1, StepTimeout);
        int mainViews = Count(UiProbe.ShownLog + "GameMainView/CashBalanceBtn ");
        Press("Agreement/ToggleBtn");
        Press("loginPanel/BeginBtn");
        Press("Sheet/Allow");
        Assert.Equal(nickname[nickname.IndexOf("WeChat sheet: ", StringComparison.Ordinal)..], Game.WaitFor("WeChat sheet: ", 2, StepTimeout)[nickname.IndexOf("WeChat sheet: ", StringComparison.Ordinal)..]);
        Game.WaitFor("登录返回code6000", 2, StartTimeout);
        Game.WaitFor(UiProbe.ShownLog + "GameMainView/CashBalanceBtn ", mainViews + 1, StartTimeout);
        Assert.Equal(1, Books.Read(Path.Combine(Data, "quillane.db")).Players);
        // The money after the login is the server's and what this device still has on its way, counted once: the
        // cash shown is the server's cash plus the device's unpaid merge cash, and no claim the device still keeps is
        // one the server has paid (a claim answered across the logout has left the device's list). Claims answered
        // after the login's account read settle a moment later, so the screen is waited on to come to that.
        decimal cashAfter = SettledCashAfterLogin();
        WaitShown("CashBalanceBtn/CashBalanceText", Math.Floor(cashAfter).ToString(CultureInfo.InvariantCulture) + "元");
        WaitShown("RedEnvelopeBalanceBtn/RedEnvelopeBalanceText", redShown);
        // The progress the server gave back is the player's last: the same document as this device's copy, the merges
        // all counted, the guide finished (it does not start again).
        var lines = Game.Lines();
        int logout = lines.FindIndex(l => l.Contains("退出登录", StringComparison.Ordinal));
        string Document(string prefix) => lines.Skip(logout).Last(l => l.Contains(prefix, StringComparison.Ordinal)) is var l ? l[(l.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].TrimStart('=') : "";
        var server = Document("content.content1=");
        Assert.Equal(Document("LoadData.SaveUserContent1="), server);
        Assert.Contains("\"guidanceSteps\":5", server);
        // Every merge is counted, but those still shrinking or growing when the game ended: they froze with the board
        // and were never paid (a merge takes well under 1.5 s from contact to its reward).
        var overAt = Stamp(lines.First(l => l.Contains("Game over: ", StringComparison.Ordinal)));
        int settled = lines.Count(l => l.Contains("融合 ", StringComparison.Ordinal) && Stamp(l) < overAt - TimeSpan.FromSeconds(1.5));
        var rewarded = System.Text.RegularExpressions.Regex.Match(server, @"""singleSyntheticReward"":(\d+)");
        Assert.True(rewarded.Success && int.Parse(rewarded.Groups[1].Value, CultureInfo.InvariantCulture) >= settled, $"the server's progress lost merges ({settled} made and settled): {server}");
        Assert.False(IsPressable("Interface/Toggle1") || IsPressable("Interface/Toggle2"), "the guide started again");

        WindowClose.Press(Player.Window);
        Assert.True(Game.WaitForExit(StepTimeout), "the window did not close");
        var log = File.ReadAllText(Path.Combine(Data, "quillane.log"));
        books = Books.Read(Path.Combine(Data, "quillane.db"));
        Assert.Equal(books.CashLedger, books.Cash);
        Assert.Equal(books.RedLedger, books.Red);
        RunChecks.NothingUnexplained(Data, log);
        _passed = true;
    }

    /// <summary>What the server's database says about the one player of the data folder.</summary>
    private sealed record Books(int Players, long Cash, long Red, long CashLedger, long RedLedger, long MergeCash, long Advert,
        long Withdrawn, int Withdrawals, IReadOnlyDictionary<string, long> Scenes, IReadOnlySet<string> PaidClaimIds)
    {
        public long Scene(string code) => Scenes.TryGetValue(code, out var c) ? c : 0;

        /// <summary>The red-envelope balance as the main screen shows it at the first gear (ratio 0.01 × 100).</summary>
        public string RedText => (Red / 10000m).ToString("F2", CultureInfo.InvariantCulture) + "元";

        public static Books Read(string db)
        {
            if (!File.Exists(db)) return new Books(0, 0, 0, 0, 0, 0, 0, 0, 0, new Dictionary<string, long>(), new HashSet<string>());
            using var c = ServerDatabase.OpenReadOnly(db);
            long Scalar(string sql) => c.Scalar(sql);
            var scenes = new Dictionary<string, long>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT ref, SUM(delta) FROM ledger WHERE kind = 'scene' GROUP BY ref";
                using var r = cmd.ExecuteReader();
                // "scene:CODE", or "CODE:N" for a scene paid once per qualify number.
                while (r.Read())
                {
                    var code = r.GetString(0).Replace("scene:", "", StringComparison.Ordinal).Split(':')[0];
                    scenes[code] = (scenes.TryGetValue(code, out var was) ? was : 0) + r.GetInt64(1);
                }
            }
            var paid = new HashSet<string>();
            using (var cmd = c.CreateCommand())
            {
                cmd.CommandText = "SELECT claim_id FROM paid_claims";
                using var r = cmd.ExecuteReader();
                while (r.Read()) paid.Add(r.GetString(0));
            }
            return new Books(
                (int)Scalar("SELECT COUNT(*) FROM users"),
                Scalar("SELECT COALESCE(SUM(balance), 0) FROM accounts WHERE account = 0"),
                Scalar("SELECT COALESCE(SUM(balance), 0) FROM accounts WHERE account = 1"),
                Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account = 0"),
                Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE account = 1"),
                Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE kind = 'clear'"),
                Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE kind = 'ad'"),
                -Scalar("SELECT COALESCE(SUM(delta), 0) FROM ledger WHERE kind = 'withdraw'"),
                (int)Scalar("SELECT COUNT(*) FROM ledger WHERE kind = 'withdraw'"),
                scenes,
                paid);
        }

        public override string ToString() =>
            $"players {Players}, cash {Cash} (ledger {CashLedger}), red {Red} (ledger {RedLedger}), merge cash {MergeCash}, adverts {Advert}, withdrawn {Withdrawn} in {Withdrawals}, scenes {string.Join(", ", Scenes.Select(s => s.Key + " " + s.Value))}";
    }
}
