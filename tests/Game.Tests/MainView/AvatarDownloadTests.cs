using Quillane.Engine.Core;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;
using UIView;

namespace Quillane.Game.Tests.MainView;

public class AvatarDownloadTests : SceneTestBase
{
    private sealed class Host : Behaviour { }

    /// <summary>Answers each URL, inline, when the test releases it: "bad" URLs fail, others carry a picture of width = body length.</summary>
    private sealed class FakeTransport : IHttpTransport
    {
        public readonly Dictionary<string, TaskCompletionSource<HttpResult>> Pending = new();

        public Task<HttpResult> SendAsync(HttpRequest request)
        {
            var tcs = new TaskCompletionSource<HttpResult>();
            Pending[request.Url] = tcs;
            return tcs.Task;
        }

        public void Answer(string url, int width)
        {
            var r = url.Contains("bad")
                ? HttpResult.Failure("HTTP 404")
                : new HttpResult(200, false, "", new byte[width], new(StringComparer.OrdinalIgnoreCase));
            // The test runner's context would push the continuation to the pool; without it the answer is handed
            // to the engine's queue before this returns.
            var saved = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try { Pending[url].SetResult(r); }
            finally { SynchronizationContext.SetSynchronizationContext(saved); }
        }
    }

    private readonly FakeTransport _http = new();
    private readonly Host _host;
    private Sprite? _shown;

    public AvatarDownloadTests()
    {
        Http.Transport = _http;
        Http.DecodePicture = bytes => new DecodedPicture(bytes.Length, 4, new byte[bytes.Length * 16]);
        _host = new GameObject("screen").AddComponent<Host>();
    }

    private void Start(string url, object target) => _host.StartCoroutine(AvatarDownload.Load(url, target, () => true, s => _shown = s));

    /// <summary>The fake completes inline, so an answer reaches the routine within a few frames.</summary>
    private static void StepUntil(Func<bool> done)
    {
        for (int i = 0; i < 5 && !done(); i++) Step();
        Assert.True(done());
    }

    [Fact]
    public void A_downloaded_picture_arrives_a_frame_later_with_its_pivot_at_the_corner()
    {
        var image = new object();
        Start("http://img/a.png", image);
        _http.Answer("http://img/a.png", 8);
        StepUntil(() => _shown != null);
        Assert.Equal(8, _shown!.rect.width);
        Assert.Equal(4, _shown.rect.height);
        Assert.Equal(System.Numerics.Vector2.Zero, _shown.pivot);
    }

    [Fact]
    public void A_failed_download_logs_and_leaves_the_previous_picture()
    {
        var image = new object();
        Start("http://img/a.png", image);
        _http.Answer("http://img/a.png", 8);
        StepUntil(() => _shown != null);
        var previous = _shown;

        Start("http://img/bad.png", image);
        _http.Answer("http://img/bad.png", 0);
        StepUntil(() => Logged.Any(l => l.text.StartsWith("Failed to load avatar image: ")));
        Step(3);
        Assert.Same(previous, _shown);
        Assert.Contains(Logged, l => l.text == "Failed to load avatar image: HTTP 404");
    }

    [Fact]
    public void An_older_download_answering_last_does_not_replace_the_newer_picture()
    {
        var image = new object();
        Start("http://img/old.png", image);
        Start("http://img/new.png", image);
        _http.Answer("http://img/new.png", 16);
        StepUntil(() => _shown != null);
        _http.Answer("http://img/old.png", 2);
        Step(5);
        Assert.Equal(16, _shown!.rect.width);
    }

    [Fact]
    public void An_address_downloaded_before_is_shown_again_without_a_request_and_outranks_an_older_download()
    {
        var image = new object();
        Start("http://img/a.png", image);
        _http.Answer("http://img/a.png", 8);
        StepUntil(() => _shown != null);
        var first = _shown;
        _http.Pending.Clear();

        // Through the routine: a frame later, as a download would be, but with no request.
        _shown = null;
        Start("http://img/a.png", image);
        StepUntil(() => _shown != null);
        Assert.Same(first, _shown);
        Assert.Empty(_http.Pending);

        // Straight from the cache while another address is still downloading for the same image: the older download loses.
        Start("http://img/b.png", image);
        Assert.True(AvatarDownload.TryCached("http://img/a.png", image, out var kept));
        Assert.Same(first, kept);
        _shown = kept;
        _http.Answer("http://img/b.png", 2);
        Step(5);
        Assert.Same(first, _shown);
        Assert.False(AvatarDownload.TryCached("http://img/never.png", image, out _));
    }

    [Fact]
    public void No_address_means_no_request()
    {
        Start("", new object());
        Step(2);
        Assert.Empty(_http.Pending);
        Assert.Null(_shown);
    }
}
