/*
 * Drives HttpRequest and the static Http class end to end, mostly over real sockets against a
 * LoopbackServer, and through small in-process transports where timing or bytes must be
 * controlled. A test configures a request, calls Send and then runs frames on its own thread until
 * IsDone turns true, because an answer is handed over inside a frame and not when the socket
 * receives it. Server handlers run concurrently with the frames, so values they share with a test
 * go through Interlocked or a TaskCompletionSource. Transport and decoders are process-wide state,
 * which Dispose puts back after a test.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Text;
using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;

namespace Quillane.Engine.Tests.Net;

/// <summary>The real transport against a listener on 127.0.0.1, stepped by frames until the answer is in.</summary>
public class HttpRequestTests : EngineTestBase
{
    /// <summary>
    /// True while StepUntil is inside Runtime.Step. A Completed handler records it together with
    /// its thread id, which shows whether the callback came from within a frame.
    /// </summary>
    private static bool s_inStep;

    /// <summary>
    /// The hooks are static and outlive the test instance. A decoder or a delayed transport left in
    /// place would answer the requests of whichever test runs next.
    /// </summary>
    public override void Dispose()
    {
        Http.DecodeImage = null;
        Http.DecodePicture = null;
        Http.Transport = new HttpClientTransport();
        base.Dispose();
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/>; between frames it only yields the thread while the socket works.
    /// Bounded, so a lost completion fails the test instead of hanging it.
    /// </summary>
    private static void StepUntil(Func<bool> done, double limitSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!done())
        {
            // The limit is checked between frames, so it catches an answer that never arrives but
            // cannot interrupt a single step that blocks.
            Assert.True(clock.Elapsed.TotalSeconds < limitSeconds, "no completion in time");
            s_inStep = true;
            // The finally clears the flag even when a step throws, so a later callback is not
            // taken for one that ran inside a frame.
            try { Runtime.Step(Frame); }
            finally { s_inStep = false; }
            spin.SpinOnce();
        }
    }

    /// <summary>
    /// Writes one complete answer. Status, headers and length have to be set before the body, since
    /// the first write sends the header block. The length counts UTF-8 bytes and not characters.
    /// </summary>
    private static async Task Answer(HttpListenerContext ctx, int status, string body, params (string, string)[] headers)
    {
        ctx.Response.StatusCode = status;
        foreach (var (k, v) in headers) ctx.Response.Headers[k] = v;
        var bytes = Encoding.UTF8.GetBytes(body);
        ctx.Response.ContentLength64 = bytes.Length;
        await ctx.Response.OutputStream.WriteAsync(bytes);
    }

    [Fact]
    public void Request_headers_go_out_single_response_headers_come_in_and_the_body_is_buffered()
    {
        // 40,000 ASCII letters plus one three-byte character make 40,001 characters but 40,003
        // bytes, so mixing up the two counts would show in the text or in the content-length check
        // below.
        string big = string.Concat(Enumerable.Range(0, 40_000).Select(i => (char)('a' + i % 26))) + "元"; // beyond one socket read
        using var server = new LoopbackServer(ctx => Answer(ctx, 200, big, ("X-Session", "s-42"), ("Cache-Control", "no-cache")));
        var req = HttpRequest.Post(server.Url("/api/login"), "a=1&b=%E5%85%83");
        req.SetRequestHeader("token", "t-1");
        req.SetRequestHeader("X-Sign", "abc==");
        req.Send();
        req.Send(); // a second send does nothing

        StepUntil(() => req.IsDone);

        // Single also proves that the second Send above put nothing on the wire.
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/api/login", seen.Path);
        Assert.Equal("t-1", seen.Headers["token"]);
        Assert.Equal("abc==", seen.Headers["X-Sign"]);
        // Compares the start only, which leaves room for a charset parameter after the media type.
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        Assert.Equal("a=1&b=%E5%85%83", Encoding.UTF8.GetString(seen.Body));

        Assert.False(req.IsTransportError);
        Assert.Equal(200, req.StatusCode);
        Assert.Equal(big, req.Text);
        // The server sent X-Session, so finding it in lower case shows that header lookup ignores
        // case.
        Assert.Equal("s-42", req.GetResponseHeader("x-session"));
        Assert.Equal("no-cache", req.GetResponseHeader("Cache-Control"));
        Assert.Equal(Encoding.UTF8.GetByteCount(big).ToString(System.Globalization.CultureInfo.InvariantCulture), req.GetResponseHeader("content-length")); // a header of the body's
        // A missing header reads as null, which callers can tell apart from a header with an empty
        // value.
        Assert.Null(req.GetResponseHeader("X-Missing"));
    }

    [Fact]
    public void An_answer_that_never_ends_fails_the_request_after_a_few_megabytes_not_gigabytes()
    {
        // What stands at the server's address could be anything: a file host, a proxy streaming without end.
        long written = 0;
        using var server = new LoopbackServer(async ctx =>
        {
            ctx.Response.SendChunked = true;
            var chunk = new byte[64 * 1024];
            // The server gives up at 2 GiB. A client that kept reading would therefore end the
            // loop with a count far above the limit asserted below, instead of running forever.
            while (Interlocked.Read(ref written) < (1L << 31))
            {
                await ctx.Response.OutputStream.WriteAsync(chunk);
                // The handler adds here while the test thread reads the total, hence Interlocked
                // on both sides.
                Interlocked.Add(ref written, chunk.Length);
            }
        });
        var req = HttpRequest.Get(server.Url("/endless"));
        req.Send();
        // Several megabytes have to pass before the request is cut off, so this wait gets more
        // than the default 10 seconds.
        StepUntil(() => req.IsDone, limitSeconds: 60);
        Assert.True(req.IsTransportError);
        // 64 MiB is 1,024 chunks of 65,536 bytes. The count is what the server handed to its
        // stream, including bytes still in socket buffers, so it can run ahead of what the client
        // has read.
        Assert.InRange(Interlocked.Read(ref written), 0, 64L << 20);
    }

    [Fact]
    public void A_finished_request_is_reused_for_the_next_one_with_its_body_buffer_and_forgets_the_last_answer()
    {
        using var server = new LoopbackServer(ctx => ctx.Request.Url!.AbsolutePath == "/a"
            ? Answer(ctx, 200, "answer /a", ("X-Only-A", "1"))
            : Answer(ctx, 500, "answer /b"));
        var req = new HttpRequest("post", server.Url("/a"));
        req.SetRequestHeader("token", "t-1");
        // The text is exactly 30 bytes in UTF-8 and is encoded straight into the request's own
        // buffer. A shorter span would make GetBytes throw.
        Encoding.UTF8.GetBytes("long body of the first request", req.BodyBuffer(30));
        int completions = 0;
        req.Completed += _ => completions++;
        req.Send();
        // No frame has run since Send, so the request is still in flight here however fast the
        // server answered. That makes the expected exception independent of timing.
        Assert.Throws<InvalidOperationException>(() => req.Reuse("GET", server.Url("/b"))); // still in flight
        StepUntil(() => req.IsDone);
        Assert.Equal("answer /a", req.Text);

        // Reuse drops the headers, the last answer and the Completed handlers, so whatever the
        // next request needs has to be set again after this call.
        req.Reuse("post", server.Url("/b"));
        Assert.Empty(req.RequestHeaders);
        Assert.Null(req.GetResponseHeader("X-Only-A"));
        Encoding.UTF8.GetBytes("short", req.BodyBuffer(5)); // fits the kept buffer: only these bytes go out
        Assert.Equal("short", Encoding.UTF8.GetString(req.Body!));
        req.Send();
        StepUntil(() => req.IsDone);

        // The second request starts after the first is done, which fixes the order of the rows.
        // The null token in the second row shows that the old header was not sent again, and
        // "short" that no tail of the 30-byte body followed it.
        Assert.Equal(new[] { ("/a", "long body of the first request", "t-1"), ("/b", "short", (string?)null) },
            server.Requests.Select(r => (r.Path, Encoding.UTF8.GetString(r.Body), r.Headers.GetValueOrDefault("token"))));
        // A 500 counts as a transport error, yet its status and body stay readable.
        Assert.Equal((500, true, "answer /b"), (req.StatusCode, req.IsTransportError, req.Text));
        Assert.Equal(1, completions); // the first request's handlers went with it
    }

    [Fact]
    public void Completion_arrives_inside_a_frame_on_the_stepping_thread_and_wakes_a_waiting_routine()
    {
        using var server = new LoopbackServer(ctx => Answer(ctx, 200, "ok"));
        int mainThread = Environment.CurrentManagedThreadId;
        var completedOn = new List<(int thread, bool inStep)>();
        var req = HttpRequest.Get(server.Url("/ping"));
        // Stores the thread and the in-step flag together: the right thread outside a frame would
        // be as wrong as a frame on another thread.
        req.Completed += _ => completedOn.Add((Environment.CurrentManagedThreadId, s_inStep));
        var waiter = new GameObject("waiter").AddComponent<Waiter>();
        // Send returns the request itself, so the routine can yield on it directly.
        waiter.StartCoroutine(waiter.WaitFor(req.Send()));

        // Waits for the routine rather than for IsDone, so the test also fails if the request
        // completes but the routine is never resumed.
        StepUntil(() => waiter.Resumed);

        // Comparing the whole list also checks that the handler ran exactly once.
        Assert.Equal(new[] { (mainThread, true) }, completedOn);
        Assert.True(waiter.SawDone);
    }

    /// <summary>Answers after a fixed latency on another thread, like a network.</summary>
    private sealed class SlowTransport(int milliseconds) : IHttpTransport
    {
        public async ValueTask<HttpResult> SendAsync(HttpRequest request)
        {
            // ConfigureAwait(false) keeps the rest of the method off a captured context, so the
            // result is produced away from the stepping thread.
            await Task.Delay(milliseconds).ConfigureAwait(false);
            return new HttpResult(200, false, "", new byte[] { 1 }, new(StringComparer.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void Settling_frames_hand_every_answer_back_in_the_frame_after_it_was_sent()
    {
        Http.Transport = new SlowTransport(80);
        Http.SettleEachFrame = true;
        var a = HttpRequest.Get("http://x/a").Send();
        var b = HttpRequest.Get("http://x/b").Send();
        Assert.Equal(2, Http.InFlight);
        // Both answers take about 80 ms. One step can see them finished only because settling
        // makes the frame wait for what is in flight.
        Step();
        Assert.True(a.IsDone && b.IsDone);
        Assert.Equal(0, Http.InFlight);

        // Without settling, the frame does not wait for the network.
        Http.SettleEachFrame = false;
        var c = HttpRequest.Get("http://x/c").Send();
        Step();
        // Holds as long as the step takes less than the 80 ms latency, which is why the transport
        // is not given a shorter one.
        Assert.False(c.IsDone);
        Http.SettleEachFrame = true;
        Step();
        Assert.True(c.IsDone);

        // With nothing in flight, the settle of every frame costs nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers this thread's allocations, so background work does not disturb the
        // exact zero expected below.
        for (int i = 0; i < 3; i++) Http.Settle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Hands the same task to every request. Until the test sets the result all of them wait;
    /// afterwards a new request gets that answer at once.
    /// </summary>
    private sealed class HeldTransport : IHttpTransport
    {
        /// <summary>
        /// Continuations run asynchronously, so SetResult does not deliver the answer inline on the
        /// test thread but from elsewhere, as a network would.
        /// </summary>
        public readonly TaskCompletionSource<HttpResult> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public ValueTask<HttpResult> SendAsync(HttpRequest request) => new(Answer.Task);
    }

    [Fact]
    public void An_answer_to_a_request_sent_before_an_engine_reset_never_reaches_the_frames_after_it()
    {
        var held = new HeldTransport();
        Http.Transport = held;
        int completed = 0;
        var old = HttpRequest.Get("http://x/old");
        old.Completed += _ => completed++;
        old.Send();
        // The reset comes while the old request is in flight, and its answer is released only
        // afterwards. That order is the case under test.
        Runtime.ResetForTests();

        // Assigned again so that the new request below uses the held transport, whatever the reset
        // did to the static.
        Http.Transport = held;
        Http.SettleEachFrame = true; // the next frame waits until the late answer is posted
        held.Answer.SetResult(new HttpResult(200, false, "", new byte[] { 1 }, new(StringComparer.OrdinalIgnoreCase)));
        Step(2);
        Assert.Equal(0, Http.InFlight);
        // The old request stays unfinished, so code must not wait for a request across a reset.
        Assert.False(old.IsDone);
        Assert.Equal(0, completed);

        // A request of the new run still completes.
        var fresh = HttpRequest.Get("http://x/new").Send();
        // The shared task already holds its result, so one settled frame is enough to deliver it.
        Step();
        Assert.True(fresh.IsDone);
    }

    private sealed class Waiter : Behaviour
    {
        public bool Resumed, SawDone;

        public IEnumerator WaitFor(HttpRequest req)
        {
            // Suspends until the engine regards the request as done. SawDone is read straight
            // after resuming, so waking too early would be recorded as false.
            yield return req;
            SawDone = req.IsDone;
            // Set last, because the test stops stepping on it and then reads SawDone.
            Resumed = true;
        }
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(201, false)]
    [InlineData(204, false)]
    [InlineData(400, true)]
    [InlineData(404, true)]
    [InlineData(500, true)]
    [InlineData(503, true)]
    public void Error_statuses_count_as_transport_errors_and_keep_their_body(int status, bool error)
    {
        // HTTP allows no body with 204, so that case expects empty text. A 404, for example,
        // carries {"code":404} and must keep it.
        string body = status == 204 ? "" : "{\"code\":" + status + "}";
        using var server = new LoopbackServer(ctx => Answer(ctx, status, body));
        var req = HttpRequest.Get(server.Url("/x")).Send();
        StepUntil(() => req.IsDone);
        Assert.Equal(status, req.StatusCode);
        Assert.Equal(error, req.IsTransportError);
        Assert.Equal(body, req.Text);
        // Works in both directions: an error status logs a warning naming it, and a success logs
        // none.
        Assert.Equal(error, Logged.Any(l => l.level == LogLevel.Warning && l.text.Contains($"HTTP {status}")));
    }

    [Fact]
    public void A_refused_connection_completes_as_an_error_without_throwing_into_the_frame()
    {
        // The query carries a marker value that is searched for in the log line below.
        var req = HttpRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/nobody?token=secret");
        bool completed = false;
        req.Completed += _ => completed = true;
        req.Send();
        StepUntil(() => req.IsDone);
        Assert.True(completed);
        Assert.True(req.IsTransportError);
        // Zero means that no HTTP status was received, unlike a 404 or 500, where a server did
        // answer.
        Assert.Equal(0, req.StatusCode);
        Assert.NotEqual("", req.Error);
        // Data is an empty sequence after a failure and not null, since Assert.Empty rejects null.
        Assert.Empty(req.Data);
        var line = Assert.Single(Logged, l => l.level == LogLevel.Warning);
        Assert.DoesNotContain("secret", line.text); // queries stay out of the log
        Step(2); // frames go on
    }

    [Fact]
    public void A_silent_server_times_out()
    {
        var release = new TaskCompletionSource();
        using var server = new LoopbackServer(async ctx => { await release.Task; await Answer(ctx, 200, "late"); });
        // The time-out is set before Send. At 0.2 s it lies far below the 10 s of StepUntil, so
        // the request's own limit ends the wait.
        var req = new HttpRequest("GET", server.Url("/slow")) { TimeoutSeconds = 0.2f }.Send();
        StepUntil(() => req.IsDone);
        // Released only after the time-out was seen, so the late answer cannot win the race and
        // the server's handler is not left suspended.
        release.SetResult();
        Assert.True(req.IsTransportError);
        Assert.Equal("timeout", req.Error);
    }

    [Fact]
    public void Kept_time_out_sources_still_time_out_and_never_cut_a_later_request_short()
    {
        // Asynchronous continuations keep SetResult from running the server's answer inline on the
        // test thread.
        var release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackServer(async ctx =>
        {
            if (ctx.Request.Url!.AbsolutePath == "/held") await release.Task;
            await Answer(ctx, 200, "answer " + ctx.Request.Url!.AbsolutePath);
        });
        HttpRequest Get(string path, float timeout) => new HttpRequest("GET", server.Url(path)) { TimeoutSeconds = timeout }.Send();

        // A quick answer under a short time-out: its source is kept, its timer stopped.
        var quick = Get("/fast", 0.3f);
        StepUntil(() => quick.IsDone);
        Assert.Equal("answer /fast", quick.Text);

        // The next request takes that source with a long time-out; a second one in flight with it times out at 0.6 s.
        // By then the first one's 0.3 s has passed: it must not have cut the long one short.
        var patient = Get("/held", 15f);
        // Sent while the patient request is in flight, so the two cannot share one time-out
        // source.
        var hasty = Get("/held", 0.6f);
        StepUntil(() => hasty.IsDone);
        Assert.Equal((true, "timeout"), (hasty.IsTransportError, hasty.Error));
        // At least 0.6 s have passed, twice the first request's limit. A leftover 0.3 s timer
        // would have ended this request by now.
        Assert.False(patient.IsDone);
        release.SetResult();
        StepUntil(() => patient.IsDone);
        Assert.Equal((false, "answer /held"), (patient.IsTransportError, patient.Text));

        // After a time-out the next requests are answered as usual, and a silent server still times out.
        var after = new[] { Get("/fast", 0.3f), Get("/fast", 15f) };
        StepUntil(() => after.All(r => r.IsDone));
        Assert.All(after, r => Assert.Equal((false, "answer /fast"), (r.IsTransportError, r.Text)));
        // The first gate is already open, so a silent server needs a gate and a listener of its
        // own.
        var silent = new TaskCompletionSource();
        using var quiet = new LoopbackServer(async ctx => { await silent.Task; await Answer(ctx, 200, "late"); });
        var late = new HttpRequest("GET", quiet.Url("/")) { TimeoutSeconds = 0.2f }.Send();
        StepUntil(() => late.IsDone);
        silent.SetResult();
        Assert.Equal((true, "timeout"), (late.IsTransportError, late.Error));
    }

    [Fact]
    public void Requests_in_flight_at_once_each_get_their_own_answer()
    {
        // The query comes back both in the body and in a header, so a mix-up of either part
        // between requests becomes visible.
        using var server = new LoopbackServer(ctx => Answer(ctx, 200, "answer " + ctx.Request.Url!.Query, ("X-Query", ctx.Request.Url!.Query)));
        for (int round = 0; round < 3; round++)
        {
            // ToArray is needed: a lazy query would build new requests on each enumeration, and
            // the ones checked would not be the ones sent.
            var reqs = Enumerable.Range(0, 12).Select(i => HttpRequest.Get(server.Url($"/echo?n={round}-{i}"))).ToArray();
            foreach (var r in reqs) r.Send();
            StepUntil(() => reqs.All(r => r.IsDone));
            for (int i = 0; i < reqs.Length; i++)
            {
                Assert.Equal($"answer ?n={round}-{i}", reqs[i].Text);
                Assert.Equal($"?n={round}-{i}", reqs[i].GetResponseHeader("X-Query"));
            }
        }
    }

    [Fact]
    public void A_round_trip_on_the_real_transport_after_warm_up_makes_no_garbage_of_ours()
    {
        using var server = new LoopbackServer(ctx => Answer(ctx, 200, "ok", ("X-Session", "s-1")));
        string url = server.Url("/api/save");
        // Encoded once, outside the measured rounds, so that the test's own array is not counted.
        byte[] body = Encoding.UTF8.GetBytes("a=1&b=2");
        var req = new HttpRequest("POST", url);
        void RoundTrip()
        {
            // Reuse comes first because it clears headers. Token and body are then written into
            // the same request object again, as a caller who keeps one request would do.
            req.Reuse("POST", url);
            req.SetRequestHeader("token", "t-1");
            body.CopyTo(req.BodyBuffer(body.Length));
            req.Send();
            // Bounded without a clock object: a lost completion fails instead of hanging.
            long started = Stopwatch.GetTimestamp();
            var spin = new SpinWait();
            while (!req.IsDone)
            {
                if (Stopwatch.GetElapsedTime(started).TotalSeconds > 10) Assert.Fail("no completion in time");
                Runtime.Step(Frame);
                spin.SpinOnce();
            }
        }
        for (int i = 0; i < 4; i++) RoundTrip(); // the connection, the pools and the kept exchange

        // The least of three rounds: a one-off on a loaded machine shows in one round, a cost of every request in all.
        long ours = long.MaxValue, onWorkers = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // All three baselines are read before the eight round trips, so the differences below
            // cover the same work.
            long all = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes, workers = WorkerAllocations.Bytes;
            for (int i = 0; i < 8; i++) RoundTrip();
            // Subtracts the growth of LibraryAllocations.Bytes from the thread's total. If the
            // thread allocated 5,000 bytes and the library counter grew by 5,000, ours is 0.
            ours = Math.Min(ours, GC.GetAllocatedBytesForCurrentThread() - all - (LibraryAllocations.Bytes - library));
            onWorkers = Math.Min(onWorkers, WorkerAllocations.Bytes - workers);
        }
        Assert.Equal("ok", req.Text);
        Assert.Equal("s-1", req.GetResponseHeader("X-Session"));
        // The time-out source and an async method's box made per request were ~380 B of ours on the sending thread.
        Assert.Equal(0, ours);
        Assert.Equal(0, onWorkers);
    }

    [Fact]
    public void A_bad_url_or_a_throwing_completion_handler_never_reaches_the_frame_loop()
    {
        // Send has to accept a string that is no URL without throwing here. The failure arrives
        // later as an ordinary transport error.
        var bad = HttpRequest.Get("not a url").Send();
        var counter = new GameObject("c").AddComponent<Counter>();
        using var server = new LoopbackServer(ctx => Answer(ctx, 200, "ok"));
        var req = HttpRequest.Get(server.Url("/"));
        req.Completed += _ => throw new InvalidOperationException("handler bug");
        req.Send();
        StepUntil(() => req.IsDone && bad.IsDone);
        // One more frame after the handler has thrown shows that the loop still runs. Together
        // with at least one frame in StepUntil it gives the two updates asserted below.
        Step(1);
        Assert.True(bad.IsTransportError);
        Assert.Contains(Logged, l => l.level == LogLevel.Error && l.text.Contains("handler bug"));
        Assert.True(counter.Updates >= 2);
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    /// <summary>Answers every request at once with the given bytes.</summary>
    private sealed class FixedTransport(byte[] body) : IHttpTransport
    {
        /// <summary>
        /// The task is complete before Send returns, yet the tests still step, because completion
        /// is delivered by a frame.
        /// </summary>
        public ValueTask<HttpResult> SendAsync(HttpRequest request)
            => ValueTask.FromResult(new HttpResult(200, false, "", body, new(StringComparer.OrdinalIgnoreCase)));
    }

    /// <summary>
    /// Crosses four decoder behaviours with both kinds of picture request, so a failure in one path
    /// cannot hide behind the other.
    /// </summary>
    public static TheoryData<string, bool> Decoders => new()
    {
        { "decodes", false }, { "refuses", false }, { "throws", false }, { "none", false },
        { "decodes", true }, { "refuses", true }, { "throws", true }, { "none", true },
    };

    [Theory]
    [MemberData(nameof(Decoders))]
    public void A_picture_download_completes_whatever_the_decoder_does(string decoder, bool inPlace)
    {
        var texture = new Texture2D(2, 2);
        // 2 × 1 pixels at four bytes each make the 8-byte array.
        var picture = new DecodedPicture(2, 1, new byte[8]);
        Http.Transport = new FixedTransport(new byte[] { 1, 2, 3 });
        // "refuses" installs a delegate that returns null, while the last arm leaves the hook
        // itself null, so no decoder is installed. Both hooks are set in every case, so the kind
        // of request decides which one counts.
        Http.DecodeImage = decoder switch
        {
            "decodes" => bytes => bytes.Length == 3 ? texture : null,
            "refuses" => _ => null,
            "throws" => _ => throw new FormatException("bad picture"),
            _ => null,
        };
        // DecodedPicture refuses with its default value where the other hook returns null. The
        // length test accepts just the full three-byte body.
        Http.DecodePicture = decoder switch
        {
            "decodes" => bytes => bytes.Length == 3 ? picture : default,
            "refuses" => _ => default,
            "throws" => _ => throw new FormatException("bad picture"),
            _ => null,
        };
        var req = (inPlace ? HttpRequest.GetPicture("http://cdn.invalid/avatar.png") : HttpRequest.GetTexture("http://cdn.invalid/avatar.png")).Send();
        StepUntil(() => req.IsDone);
        Assert.Equal(decoder == "decodes", !req.IsTransportError);
        // Each kind of request gets its own kind of answer, and nothing of the other.
        Assert.Equal(decoder == "decodes" && !inPlace ? texture : null, req.Texture);
        // Same compares references: the decoder's pixel array itself reaches the caller, not a
        // copy.
        Assert.Same(decoder == "decodes" && inPlace ? picture.Rgba : null, req.Picture.Rgba);
        // Refusing, throwing and having no decoder all end in the same error text.
        if (decoder != "decodes") Assert.Equal("image could not be decoded", req.Error);

        // Reused for another picture, a request forgets the last answer's.
        req.ReuseForPicture("http://cdn.invalid/other.png");
        Assert.True(req.Picture.IsEmpty);
        Assert.Null(req.Texture);
        // Holds for requests made by GetTexture too, so reuse also switches the kind of answer
        // wanted.
        Assert.True(req.WantsPicture);
        Assert.False(req.WantsTexture);
    }
}
