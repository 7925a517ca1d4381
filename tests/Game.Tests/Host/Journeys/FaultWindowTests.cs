using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kestrany;

namespace Quillane.Game.Tests.Host;

/// <summary>The standalone game server as its own process, with its data folder; killed like a crash.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    private ServerProcess(Process p) => _process = p;

    public static string Dll()
    {
        var game = GameProcess.GameDll();
        // src/Game/bin/<configuration>/<framework>/ → src/Server/bin/<configuration>/<framework>/
        var framework = Path.GetDirectoryName(game)!;
        var built = Path.GetFullPath(Path.Combine(framework, "..", "..", "..", "..", "Server", "bin",
            Path.GetFileName(Path.GetDirectoryName(framework)!), Path.GetFileName(framework), "Quillane.Server.dll"));
        return File.Exists(built) ? built : Path.Combine(AppContext.BaseDirectory, "Quillane.Server.dll");
    }

    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static ServerProcess Start(int port, string dataDir)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(Dll())! };
        psi.ArgumentList.Add(Dll());
        foreach (var a in new[] { "--urls", $"http://127.0.0.1:{port}", "--Quillane:Authoriser:Development=on", $"--Quillane:DataDirectory={dataDir}" })
            psi.ArgumentList.Add(a);
        psi.Environment["ASPNETCORE_ENVIRONMENT"] = "Development";
        var p = new Process { StartInfo = psi };
        var s = new ServerProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (s._lines) s._lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (s._lines) s._lines.Add(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Up once it takes connections.
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return s;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited) { Thread.Sleep(50); }
            catch (SocketException)
            {
                throw new TimeoutException("the server did not come up:\n" + string.Join("\n", s.Lines()));
            }
        }
    }

    public List<string> Lines() { lock (_lines) return new List<string>(_lines); }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Stops the server's process where it stands (it takes connections but answers nothing) or lets it go on.</summary>
    public void Pause(bool paused)
    {
        using var k = Process.Start("kill", [paused ? "-STOP" : "-CONT", _process.Id.ToString(CultureInfo.InvariantCulture)]);
        k.WaitForExit();
        Assert.Equal(0, k.ExitCode);
    }

    public void Dispose()
    {
        try { if (!_process.HasExited) Kill(); } catch (InvalidOperationException) { }
        _process.Dispose();
    }
}

/// <summary>
/// Faults a player or an operator meets: the server dies and comes back mid-play, files of the data folder are
/// damaged between two runs, the phone's clock is wrong. The game plays on, says what is wrong, and loses no money.
/// </summary>
public sealed class FaultWindowTests : IDisposable, IClassFixture<FaultWindowTests.PlayedFolder>
{
    /// <summary>A data folder after one autoplay run, made once; each damage is done to a copy of it.</summary>
    public sealed class PlayedFolder : IDisposable
    {
        private readonly Lazy<string> _dir = new(static () =>
        {
            var dir = Path.Combine(Path.GetTempPath(), "quillane-played-" + Guid.NewGuid().ToString("N"));
            Run(dir, 2400);
            return dir;
        });

        public string Dir => _dir.Value;

        public void Dispose()
        {
            if (!_dir.IsValueCreated) return;
            try { Directory.Delete(_dir.Value, true); } catch (IOException) { }
        }
    }

    private readonly PlayedFolder _played;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillane-faults-" + Guid.NewGuid().ToString("N"));

    public FaultWindowTests(PlayedFolder played)
    {
        _played = played;
        Directory.CreateDirectory(_dir);
    }

    private static void Copy(string from, string to)
    {
        foreach (var d in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            if (!f.EndsWith("quillane.lock", StringComparison.Ordinal)) File.Copy(f, f.Replace(from, to));
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static int Count(LiveWindow game, string text) => game.Lines().Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>True when the last merge-cash claim sent has had its answer (or none was sent).</summary>
    private static bool NoClaimOnItsWay(LiveWindow game)
    {
        var lines = game.Lines();
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].Contains(NetUrl.getPassClearReward + "?", StringComparison.Ordinal))
                return lines[i].Contains("Print:HttpPostQueueGet:", StringComparison.Ordinal);
        return true;
    }

    [WindowFact]
    public void The_server_killed_mid_play_and_started_again_finds_the_game_playing_on_and_every_merge_paid_or_kept()
    {
        string data = Path.Combine(_dir, "game"), serverData = Path.Combine(_dir, "server");
        int port = ServerProcess.FreePort();
        var server = ServerProcess.Start(port, serverData);
        try
        {
            using var game = LiveWindow.Start("--autoplay", "--frames", "12000", "--time-scale", "2", "--server", $"http://127.0.0.1:{port}", "--data-dir", data);
            game.WaitFor(LoginAutoplay.BoardReachedLog, 1, Timeout);
            int before = Count(game, "融合 ");
            game.WaitFor("融合 ", before + 10, Timeout);

            server.Kill();
            // Said on screen and in the log, and the board goes on.
            game.WaitFor("Game server unreachable; playing offline", 1, Timeout);
            int offline = Count(game, "融合 ");
            game.WaitFor("融合 ", offline + 10, Timeout);

            server = ServerProcess.Start(port, serverData);
            game.WaitFor("Game server reachable again", 1, Timeout);
            int back = Count(game, "融合 ");
            game.WaitFor("融合 ", back + 5, Timeout);

            // Its checks met, the run is closed as a player closes it (the frame count is only the outer bound), once
            // no claim is on its way: a close that cut off the answer would leave a claim paid and still kept.
            var clock = Stopwatch.StartNew();
            while (!NoClaimOnItsWay(game))
            {
                Assert.False(game.HasExited, "the run ended before it was closed");
                Assert.True(clock.Elapsed < Timeout, "a merge-cash claim stayed on its way");
                Thread.Sleep(20);
            }
            WindowClose.Press(game.Window());
            Assert.True(game.WaitForExit(Timeout), "the window did not close");
            Assert.Equal(0, game.ExitCode);
        }
        finally { server.Dispose(); }

        var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
        RunChecks.NothingUnexplained(data, log);
        RunChecks.MoneyAgrees(data, log, Path.Combine(serverData, "quillane.db"));
    }

    [WindowFact]
    public void Killed_between_a_videos_end_and_its_answer_the_game_pays_the_video_once_at_its_next_start()
    {
        string data = Path.Combine(_dir, "game"), serverData = Path.Combine(_dir, "server");
        int port = ServerProcess.FreePort();
        string url = $"http://127.0.0.1:{port}";
        var env = new Dictionary<string, string> { ["QUILLANE_AD_ECPM_RANGE"] = "900-1000" };
        using var server = ServerProcess.Start(port, serverData);
        string transId;
        bool posted = false;
        using (var first = LiveWindow.Start(env, "--autoplay", "--frames", "30000", "--server", url, "--data-dir", data))
        {
            // The video ends and its claim is kept; the server then answers nothing, and the game is killed before
            // any answer can come (the request may or may not have gone out: both must end paid once).
            var kept = first.WaitFor(AdRewardClaims.KeptLog, 1, Timeout);
            server.Pause(true);
            transId = kept[(kept.IndexOf(AdRewardClaims.KeptLog + "transaction ", StringComparison.Ordinal) + AdRewardClaims.KeptLog.Length + 12)..].Trim();
            try
            {
                first.WaitFor(l => l.Contains("Print:HttpPost:", StringComparison.Ordinal) && l.Contains(NetUrl.getecpmSaveAndRewardSigmobV2, StringComparison.Ordinal), 1, TimeSpan.FromSeconds(5), "the claim's post");
                posted = true;
            }
            catch (TimeoutException) { } // killed before it went out
            first.Kill();
            server.Pause(false);
            Assert.DoesNotContain(first.Lines(), l => l.Contains(AdRewardClaims.PaidLog, StringComparison.Ordinal));
        }
        Assert.Contains(transId, File.ReadAllText(Path.Combine(data, "prefs.json")));

        // Started again on the same folder (no bot: nothing else earns): the claim goes once the main screen is open.
        using (var again = LiveWindow.Start("--server", url, "--data-dir", data))
        {
            again.WaitFor(AdRewardClaims.PaidLog + "transaction " + transId, 1, Timeout);
            again.WaitFor("Reward tip EliminateReward (bonus True)", 1, Timeout);
            // The tip's envelopes land and the balances are read again.
            int reads = again.Lines().Count(IsRedAccountAnswer);
            again.WaitFor(IsRedAccountAnswer, reads + 1, Timeout, "the red-envelope account read after the tip");
            using var db = ServerDatabase.OpenReadOnly(Path.Combine(serverData, "quillane.db"));
            Assert.Equal(1, db.Scalar("SELECT COUNT(*) FROM ledger WHERE kind = 'ad' AND ref = $r", ("$r", transId)));
            var ledger = Ledger.Read(Path.Combine(serverData, "quillane.db"));
            Assert.Equal(ledger.RedLedger, ledger.RedBalance);
            var shown = s_redAvailable.Match(again.Lines().Last(IsRedAccountAnswer));
            Assert.True(shown.Success, "the red-envelope account answer has no balance");
            Assert.Equal(ledger.RedBalance, (long)Math.Round(decimal.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture) * 10000m));
            WindowClose.Press(again.Window());
            Assert.True(again.WaitForExit(Timeout), "the window did not close");
            Assert.Equal(0, again.ExitCode);
            Assert.DoesNotContain(again.Lines(), l => l.Contains(AdRewardClaims.RefusedLog, StringComparison.Ordinal));
            // A claim that went out before the kill goes again marked, so that a payment already made is only reported.
            if (posted) Assert.Contains(again.Lines(), l => l.Contains("Print:HttpPost:", StringComparison.Ordinal) && l.Contains(AdRewardClaims.ResentField + "=1", StringComparison.Ordinal));
        }
    }

    private static readonly System.Text.RegularExpressions.Regex s_redAvailable = new(@"""cashWithdrawAvailable"":([\d.]+)");

    private static bool IsRedAccountAnswer(string line)
        => line.Contains("Print:HttpPostQueueGet:", StringComparison.Ordinal) && line.Contains(NetUrl.userAccountV2InfoUrl, StringComparison.Ordinal);

    /// <summary>The damaged file, and whether a run that resumes the stored login reads it (the WeChat identities are read by the sheet only).</summary>
    public static TheoryData<string, bool> Damaged => new()
    {
        { "prefs.json", true },
        { "Json/fruit_positions.json", true },
        { "device.json", true },
        { "wechat.json", false },
    };

    [WindowTheory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_of_the_data_folder_is_set_aside_with_a_clear_line_and_the_next_run_plays_with_nothing_lost(string file, bool read)
    {
        var data = Path.Combine(_dir, "damaged");
        Copy(_played.Dir, data);
        var path = Path.Combine(data, file);
        Assert.True(File.Exists(path), $"the first run left no {file}");
        File.WriteAllText(path, "{\"half a file");
        File.Delete(Path.Combine(data, "quillane.log"));

        Run(data, 2400);
        var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
        string named = Path.GetFileName(file);
        Assert.Contains(LoginAutoplay.BoardReachedLog, log);
        if (read)
        {
            // One line names the file, says it cannot be read and where it was kept.
            Assert.Contains(log.Split('\n'), l => l.Contains(named, StringComparison.Ordinal) && l.Contains(" ERROR ", StringComparison.Ordinal) && l.Contains(".corrupt-", StringComparison.Ordinal));
            Assert.True(Directory.EnumerateFiles(Path.GetDirectoryName(path)!, named + ".corrupt-*").Any(), $"the damaged {file} was not kept aside");
        }
        RunChecks.NothingUnexplained(data, log, named);
        RunChecks.MoneyAgrees(data, log, oneRun: false);
    }

    [WindowFact]
    public void A_damaged_server_database_is_named_with_how_to_restore_it_left_as_it_is_and_the_game_plays_offline_keeping_every_merges_cash()
    {
        var before = Closing.Read(File.ReadAllText(Path.Combine(_played.Dir, "quillane.log")));
        var data = Path.Combine(_dir, "database");
        Copy(_played.Dir, data);
        var db = Path.Combine(data, "quillane.db");
        foreach (var companion in new[] { db + "-wal", db + "-shm" }) File.Delete(companion);
        const string damage = "{\"half a file";
        File.WriteAllText(db, damage);
        File.Delete(Path.Combine(data, "quillane.log"));

        Run(data, 2400);
        var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
        // One line names the file, says what it means and how to mend it; the file itself is left as it was.
        var said = Assert.Single(log.Split('\n'), l => l.Contains(GameServerHost.DamagedDatabaseLog, StringComparison.Ordinal));
        Assert.Contains(" ERROR ", said);
        Assert.Contains(db, said);
        Assert.Contains("restore BACKUP.db --Quillane:DataDirectory=" + data, said);
        Assert.Equal(damage, File.ReadAllText(db));
        // The stored login plays on offline.
        Assert.Contains(LoginPanel.OfflineEntryLog, log);
        Assert.Contains(LoginAutoplay.BoardReachedLog, log);
        Assert.True(System.Text.RegularExpressions.Regex.Matches(log, "融合 ").Count >= 10, "the board was not played");
        RunChecks.NothingUnexplained(data, log, "quillane.db");
        // Nothing paid and nothing lost: every merge's cash of this run is kept for a claim, on top of what was kept
        // before, and the rest of the cash shown is what it was.
        var after = Closing.Read(log);
        Assert.True(after.MergesRewarded > before.MergesRewarded);
        Assert.Equal(Closing.Earned(after.MergesRewarded) - Closing.Earned(before.MergesRewarded), after.UnpaidYuan - before.UnpaidYuan);
        Assert.InRange(after.CashCoins - (long)(after.UnpaidYuan * 10000m) - (before.CashCoins - (long)(before.UnpaidYuan * 10000m)), -1, 1);
        Assert.True(after.PendingYuan >= before.PendingYuan);
    }

    [WindowTheory]
    [InlineData(7200)]
    [InlineData(-90000)]
    public void A_phone_clock_set_wrong_is_found_out_from_the_first_refused_request_and_the_game_plays_with_nothing_lost(int offsetSeconds)
    {
        var data = Path.Combine(_dir, "clock");
        Run(data, 2400, psi => psi.Environment["QUILLANE_DEVICE_CLOCK_OFFSET_SECONDS"] = offsetSeconds.ToString(CultureInfo.InvariantCulture));
        var log = File.ReadAllText(Path.Combine(data, "quillane.log"));
        var said = log.Split('\n').Where(l => l.Contains(WebRequest.ClockOffLog, StringComparison.Ordinal)).ToList();
        Assert.Single(said);
        var off = System.Text.RegularExpressions.Regex.Match(said[0], System.Text.RegularExpressions.Regex.Escape(WebRequest.ClockOffLog) + @"(-?\d+) s");
        Assert.InRange(int.Parse(off.Groups[1].Value, CultureInfo.InvariantCulture), offsetSeconds - 3, offsetSeconds + 3);
        Assert.Contains(LoginAutoplay.BoardReachedLog, log);
        Assert.True(System.Text.RegularExpressions.Regex.Matches(log, "融合 ").Count >= 10, "the board was not played");
        RunChecks.NothingUnexplained(data, log);
        RunChecks.MoneyAgrees(data, log);
    }

    private static void Run(string data, int frames, Action<ProcessStartInfo>? tweak = null)
    {
        var (code, _, stderr) = GameProcess.Run(new[] { "--autoplay", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--time-scale", "4", "--data-dir", data }, tweak, 400_000);
        Assert.True(code == 0, $"exit code {code}: {stderr}");
    }
}

/// <summary>A window test with cases: skipped, with the reason shown, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!GameProcess.HasDisplay) Skip = "No display (DISPLAY is not set); run the tests under xvfb-run -a";
    }
}
