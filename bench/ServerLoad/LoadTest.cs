/*
 * Measures a server under signed traffic, using two processes that run the same assembly. RunAsync
 * starts the child, where ServeAsync hosts the server and writes a READY line followed by periodic
 * STATUS lines. The parent logs the players in, warms the server up, sends "reset" over the
 * child's stdin, then runs one worker per player while a loop prints interval figures. Figures
 * parsed from STATUS lines are shared under a lock on the child process object; the workers'
 * counters go through Interlocked. Closing the child's stdin ends it after a last STATUS.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;
using System.Globalization;
using Quillane.Server.Auth;
using Quillane.Server.Hosting;

namespace Quillane.Server.Load;

/// <summary>
/// The load test: 64 players send signed requests as fast as they can for ten minutes (bounded in time
/// and count, loopback only) against a server in a child process, so that its resident memory is its own.
/// Every 30 s it prints the server's resident memory and the largest request time, as the server
/// measured it and as the clients saw it.
/// </summary>
public static class LoadTest
{
    /// <summary>
    /// Both the server's settings and the players' logins take these two constants, in the farming
    /// run too, so the two sides cannot disagree.
    /// </summary>
    public const string AppId = "com.quillane.load";
    public const string DevSecret = "load-dev-secret";
    /// <summary>
    /// Shared by the workers together, not a limit per player.
    /// </summary>
    private const long MaxRequests = 500_000_000;

    /// <summary>
    /// "default": the server's own limits (each flooding player is refused beyond his rate);
    /// "open": no rate limits, so every request reaches the replay guard, which fills to its capacity.
    /// </summary>
    public static Dictionary<string, string?> Settings(string profile, string dataDir)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Quillane:ApplicationId"] = AppId,
            ["Quillane:Authoriser:DevelopmentSecret"] = DevSecret,
            ["Quillane:Authoriser:Development"] = "on",
            ["Quillane:DataDirectory"] = dataDir,
        };
        // Any other profile name leaves the rate limits as the server has them.
        if (profile == "open")
        {
            settings["Quillane:RateLimits:PerTokenPerSecond"] = "1000000000";
            settings["Quillane:RateLimits:PerTokenBurst"] = "1000000000";
            settings["Quillane:RateLimits:PerAddressPerSecond"] = "1000000000";
            settings["Quillane:RateLimits:PerAddressBurst"] = "1000000000";
        }
        return settings;
    }

    /// <summary>The child: the server alone, reporting its own request times on stdout until stdin closes.</summary>
    public static async Task<int> ServeAsync(string dataDir, string profile)
    {
        // Measurement callbacks arrive on the threads that record them, so the tracker does its
        // own locking.
        var max = new MaxTracker();
        using var listener = new MeterListener();
        // Set before Start, because Start announces the instruments that already exist through
        // this callback; later ones are announced as they appear.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == "Microsoft.AspNetCore.Hosting" && instrument.Name == "http.server.request.duration") l.EnableMeasurementEvents(instrument);
        };
        // The instrument records seconds as double, so 0.0125 is stored as 12.5 ms.
        listener.SetMeasurementEventCallback<double>((_, seconds, _, _) => max.Add(seconds * 1000));
        listener.Start();

        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = dataDir, Settings = Settings(profile, dataDir) });
        var guard = (MemoryReplayGuard)server.Services.GetService(typeof(MemoryReplayGuard))!;
        // RunAsync takes the first stdout line as the outcome of the start, so nothing may be
        // printed before this one.
        Console.WriteLine("READY " + server.BaseUrl);
        // "reset" on stdin starts the measurement after the warm-up; end of input stops the server
        var stdin = Task.Run(() =>
        {
            // ReadLine gives null once the parent closes the pipe or exits, which completes this
            // task and so ends the loop below.
            while (Console.In.ReadLine() is { } line)
                if (line == "reset") max.Reset();
        });
        // The runtime counts both totals from process start; keeping the previous reading turns
        // them into amounts per interval.
        var pauses = GC.GetTotalPauseDuration();
        var contention = Monitor.LockContentionCount;
        while (!stdin.IsCompleted)
        {
            // Wakes after 5 s or as soon as stdin closes. In the second case the body still runs
            // once more, so the last partial interval is reported too.
            await Task.WhenAny(stdin, Task.Delay(TimeSpan.FromSeconds(5)));
            var (intervalMax, overall, slow, count) = max.TakeInterval();
            // Converts Stopwatch ticks to microseconds: at a frequency of 1,000,000,000, a hold of
            // 25,000 ticks gives 25.
            var sweepUs = guard.TakeLongestSweepHold() * 1e6 / Stopwatch.Frequency;
            var nowPauses = GC.GetTotalPauseDuration();
            var nowContention = Monitor.LockContentionCount;
            // RunAsync looks these fields up by name after splitting on spaces and "=", so names
            // must match there and values may contain neither character. The invariant culture
            // keeps the decimal point.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"STATUS maxms={intervalMax:0.0} overallms={overall:0.0} over50={slow} requests={count} replay={guard.Count} heapmb={GC.GetTotalMemory(false) / 1048576.0:0} sweepus={sweepUs:0} gcpausems={(nowPauses - pauses).TotalMilliseconds:0} contention={nowContention - contention}"));
            (pauses, contention) = (nowPauses, nowContention);
        }
        return 0;
    }

    /// <summary>
    /// Parent side of the run: the order is start, log in, warm up, reset, measure, stop the child,
    /// print totals. The totals come last because the child's final STATUS arrives only after its
    /// stdin has closed.
    /// </summary>
    public static async Task<int> RunAsync(TimeSpan duration, int clients, string profile)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "quillane-load-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var self = typeof(LoadTest).Assembly.Location;
        var host = Environment.ProcessPath!;
        // Under the dotnet host the process path is dotnet itself, which needs the assembly path
        // as its first argument; the program's own executable does not.
        string[] childArgs = Path.GetFileNameWithoutExtension(host) == "dotnet" ? [self, "serve", dataDir, profile] : ["serve", dataDir, profile];
        var start = new ProcessStartInfo(host, childArgs)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(start)!;
        // A child that exits early yields null, turned into an empty string, so it fails the READY
        // check instead of being waited for.
        var ready = await child.StandardOutput.ReadLineAsync() ?? "";
        if (!ready.StartsWith("READY ", StringComparison.Ordinal)) throw new InvalidOperationException("server did not start: " + ready);
        var baseUrl = new Uri(ready[6..]);
        if (!baseUrl.IsLoopback) throw new InvalidOperationException("the load test runs against loopback only");

        var serverMax = 0.0;
        var serverOverall = 0.0;
        var sweepMaxUs = 0.0;
        var sweepOverallUs = 0.0;
        double gcPause = 0, gcPauseTotal = 0;
        long serverSlow = 0, replay = 0;
        // Runs until the child's stdout closes. Reading all the time also keeps the pipe from
        // filling up and blocking the child's writes.
        var statusReader = Task.Run(async () =>
        {
            while (await child.StandardOutput.ReadLineAsync() is { } line)
            {
                if (!line.StartsWith("STATUS ", StringComparison.Ordinal)) continue;
                var fields = line[7..].Split(' ').Select(f => f.Split('=')).ToDictionary(f => f[0], f => f[1]);
                // This lock guards the figures below against the reporting loop, which reads and
                // clears them.
                lock (child)
                {
                    // A report covers 30 s but a STATUS about 5 s, so interval values are combined
                    // here, by maximum or by sum. The overall time, slow count and replay count
                    // are already running values in the child and simply replace the previous
                    // ones.
                    serverMax = Math.Max(serverMax, double.Parse(fields["maxms"], CultureInfo.InvariantCulture));
                    serverOverall = double.Parse(fields["overallms"], CultureInfo.InvariantCulture);
                    serverSlow = long.Parse(fields["over50"], CultureInfo.InvariantCulture);
                    replay = long.Parse(fields["replay"], CultureInfo.InvariantCulture);
                    var sweep = double.Parse(fields["sweepus"], CultureInfo.InvariantCulture);
                    sweepMaxUs = Math.Max(sweepMaxUs, sweep);
                    sweepOverallUs = Math.Max(sweepOverallUs, sweep);
                    var pause = double.Parse(fields["gcpausems"], CultureInfo.InvariantCulture);
                    gcPause += pause;
                    gcPauseTotal += pause;
                }
            }
        });

        // Each player has one request in flight, so twice as many connections as players keeps
        // waiting for a connection out of the client times.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, UseProxy = false }) { BaseAddress = baseUrl };
        var players = new List<Player>();
        for (var i = 0; i < clients; i++)
            players.Add(await Player.LoginAsync(http, AppId, DevSecret, "load-" + i, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        Console.WriteLine($"Server at {baseUrl} (pid {child.Id}), {clients} players, profile {profile}, {duration.TotalMinutes:0.#} min, {Environment.ProcessorCount} cores");

        // warm-up: the same traffic for a few seconds, so compiling the code is not counted as the server being slow
        var warm = Stopwatch.StartNew();
        await Task.WhenAll(players.Select(player => Task.Run(async () =>
        {
            while (warm.Elapsed < TimeSpan.FromSeconds(10))
            {
                using var req = player.Get("/account/info", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                using var response = await http.SendAsync(req);
                await response.Content.ReadAsStringAsync();
            }
        })));
        // Longer than the child's 5 s reporting period, so a STATUS covering the end of the
        // warm-up has time to arrive before it is printed.
        await Task.Delay(TimeSpan.FromSeconds(6));
        lock (child) Console.WriteLine($"Warm-up done (10 s; largest server request time in it {serverOverall:0.0} ms); measuring now.");
        await child.StandardInput.WriteLineAsync("reset");
        await child.StandardInput.FlushAsync();
        await Task.Delay(TimeSpan.FromSeconds(1));
        // Clears what the warm-up left in the parent, after a second for the child to act on the
        // reset. serverOverall, serverSlow and replay are left out since the next STATUS
        // overwrites them.
        lock (child) (serverMax, sweepMaxUs, gcPause, gcPauseTotal, sweepOverallUs) = (0, 0, 0, 0, 0);

        Console.WriteLine($"  t     req/s    ok      limited  other    client max ms  server max ms  server RSS MB  replay entries  sweep hold us  GC pause ms  load");
        Console.WriteLine($"  0s    -        -       -        -        -              -              {Rss(child.Id),8:0}");

        long total = 0, ok = 0, limited = 0, other = 0, clientSlow = 0;
        var clientMaxTicks = 0L;
        var clientOverall = 0.0;
        var clock = Stopwatch.StartNew();
        var workers = players.Select(player => Task.Run(async () =>
        {
            // Both bounds are checked before a request, so one already under way at the end is
            // completed and counted.
            while (clock.Elapsed < duration && Interlocked.Increment(ref total) <= MaxRequests)
            {
                using var req = player.Get("/account/info", DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                // Timing starts after signing and ends once the body is read, so the cost of MD5
                // on the client is left out.
                var began = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(req);
                var body = await response.Content.ReadAsStringAsync();
                var ticks = Stopwatch.GetTimestamp() - began;
                InterlockedMax(ref clientMaxTicks, ticks);
                // A twentieth of a second in ticks is 50 ms, the same threshold as in MaxTracker.
                if (ticks > Stopwatch.Frequency / 20) Interlocked.Increment(ref clientSlow);
                switch (Player.CodeOf(body))
                {
                    case 6000: Interlocked.Increment(ref ok); break;
                    case 6007: Interlocked.Increment(ref limited); break;
                    default: Interlocked.Increment(ref other); break;
                }
            }
        })).ToArray();

        long lastTotal = 0, lastOk = 0, lastLimited = 0, lastOther = 0;
        var lastAt = 0.0;
        var peakRss = 0.0;
        var all = Task.WhenAll(workers);
        while (!all.IsCompleted)
        {
            await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(30)));
            var now = clock.Elapsed.TotalSeconds;
            // Sums the answered requests rather than reading total, which is raised before sending
            // and also by the attempt that hits the cap.
            long t = Interlocked.Read(ref ok) + Interlocked.Read(ref limited) + Interlocked.Read(ref other);
            // Reads and clears in one atomic step, so a maximum recorded meanwhile lands in this
            // interval or the next and is not lost.
            var clientMax = Interlocked.Exchange(ref clientMaxTicks, 0) * 1000.0 / Stopwatch.Frequency;
            clientOverall = Math.Max(clientOverall, clientMax);
            var rss = Rss(child.Id);
            peakRss = Math.Max(peakRss, rss);
            double sMax, sweepUs, pauseMs;
            long entries;
            lock (child)
            {
                (sMax, sweepUs, pauseMs, entries) = (serverMax, sweepMaxUs, gcPause, replay);
                (serverMax, sweepMaxUs, gcPause) = (0, 0, 0);
            }
            // The rate divides by the measured time since the last line, not by 30, because the
            // final interval ends when the workers do.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {(now.ToString("0", CultureInfo.InvariantCulture) + "s"),-5} {(t - lastTotal) / (now - lastAt),-8:0} {ok - lastOk,-7} {limited - lastLimited,-8} {other - lastOther,-8} {clientMax,-14:0.0} {sMax,-14:0.0} {rss,-13:0} {entries,-15} {sweepUs,-14:0} {pauseMs,-12:0} {LoadAverage()}"));
            (lastTotal, lastOk, lastLimited, lastOther, lastAt) = (t, ok, limited, other, now);
        }
        await all;
        child.StandardInput.Close();
        // Gives the child time to write its last STATUS and the reader time to store it before the
        // totals are printed.
        await Task.Delay(TimeSpan.FromSeconds(6));
        lock (child)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Done: {ok + limited + other} requests in {clock.Elapsed.TotalSeconds:0} s ({(ok + limited + other) / clock.Elapsed.TotalSeconds:0}/s): {ok} answered 6000, {limited} refused 6007, {other} other."));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Largest request time: {serverOverall:0.0} ms measured by the server ({serverSlow} over 50 ms); {clientOverall:0.0} ms seen by the clients ({clientSlow} over 50 ms). Peak server RSS {peakRss:0} MB."));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Longest the replay sweep held a shard: {sweepOverallUs:0} us; GC pauses {gcPauseTotal:0} ms in all."));
        }
        // The server must have exited before its data directory is deleted.
        await child.WaitForExitAsync();
        _ = statusReader;
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Raises target to value without a lock. With target 5 and value 9, if another thread stores 7
    /// first, the exchange returns 7 and the loop retries against it; had it stored 12, the loop
    /// would end with 12 kept.
    /// </summary>
    private static void InterlockedMax(ref long target, long value)
    {
        var seen = Interlocked.Read(ref target);
        while (value > seen)
        {
            var was = Interlocked.CompareExchange(ref target, value, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    /// <summary>The machine's one-minute load average (other work on it slows the server too).</summary>
    private static string LoadAverage()
    {
        // The first field is the one-minute figure; "0.52 0.58 0.59 1/467 12345" gives "0.52". A
        // missing file shows as "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>Resident memory of a process in MB, from /proc (Linux).</summary>
    private static double Rss(int pid)
    {
        // A line "VmRSS: 204800 kB" gives 204800 / 1024 = 200 MB; without such a line the result
        // is 0.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        return 0;
    }

    /// <summary>
    /// Keeps one maximum per interval beside figures that run until Reset. After Add(12) and
    /// Add(70), TakeInterval gives (70, 70, 1, 2); after a further Add(30) it gives (30, 70, 1, 3).
    /// </summary>
    private sealed class MaxTracker
    {
        private readonly Lock _lock = new();
        private double _interval, _overall;
        private long _slow, _count;

        public void Add(double ms)
        {
            lock (_lock)
            {
                _count++;
                if (ms > 50) _slow++;
                if (ms > _interval) _interval = ms;
                if (ms > _overall) _overall = ms;
            }
        }

        public void Reset()
        {
            lock (_lock) _interval = _overall = _slow = _count = 0;
        }

        public (double Interval, double Overall, long Slow, long Count) TakeInterval()
        {
            lock (_lock)
            {
                var result = (_interval, _overall, _slow, _count);
                // Cleared under the same lock as the read, so no request falls between two
                // intervals.
                _interval = 0;
                return result;
            }
        }
    }
}
