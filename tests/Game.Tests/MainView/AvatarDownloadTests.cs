using Quillane.Engine.Core;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;
using Quillane.Engine.UI;
using UIView;

namespace Quillane.Game.Tests.MainView;

public class AvatarDownloadTests : SceneTestBase
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Answers each URL, inline, when the test releases it: "bad" URLs fail, others carry a picture of width = body
    /// length. What it does stands for the HTTP client's work and is counted as the library's.
    /// </summary>
    private sealed class FakeTransport : IHttpTransport
    {
        public readonly Dictionary<string, TaskCompletionSource<HttpResult>> Pending = new();

        public ValueTask<HttpResult> SendAsync(HttpRequest request)
        {
            LibraryAllocations.Enter();
            try
            {
                var tcs = new TaskCompletionSource<HttpResult>();
                Pending[request.Url] = tcs;
                return new(tcs.Task);
            }
            finally { LibraryAllocations.Exit(); }
        }

        public void Answer(string url, int width)
        {
            LibraryAllocations.Enter();
            var r = url.Contains("bad")
                ? HttpResult.Failure("HTTP 404")
                : new HttpResult(200, false, "", new byte[width], new(StringComparer.OrdinalIgnoreCase));
            // The test runner's context would push the continuation to the pool; without it the answer is handed
            // to the engine's queue before this returns.
            var saved = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try { Pending.Remove(url, out var tcs); tcs!.SetResult(r); }
            finally
            {
                SynchronizationContext.SetSynchronizationContext(saved);
                LibraryAllocations.Exit();
            }
        }
    }

    private readonly FakeTransport _http = new();
    private readonly Host _host;
    private Sprite? _shown;

    public AvatarDownloadTests()
    {
        Http.Transport = _http;
        Http.DecodePicture = Decode;
        _host = new GameObject("screen").AddComponent<Host>();
    }

    // The decoder's output is the library's: a picture of width = body length, every byte its tone (set per address).
    private byte _tone = 1;

    private DecodedPicture Decode(byte[] bytes)
    {
        LibraryAllocations.Enter();
        try
        {
            var rgba = new byte[bytes.Length * 16];
            Array.Fill(rgba, _tone);
            return new DecodedPicture(bytes.Length, 4, rgba);
        }
        finally { LibraryAllocations.Exit(); }
    }

    // The page pixel at the top-left of a sprite's picture.
    private static Color32 Corner(Sprite s) => s.texture.GetPixel((int)s.rect.x, s.texture.height - (int)(s.rect.y + s.rect.height));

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

    /// <summary>Shows a head of a new address on <paramref name="image"/>, as the ticker does, in a few frames.</summary>
    private void ShowNew(string url, Image image, byte tone)
    {
        _tone = tone;
        _host.RunCoroutine(AvatarDownload.Load(url, image));
        _http.Answer(url, 8);
        for (int i = 0; i < 3; i++)
        {
            Step();
            // The host uploads the page's changed rectangles at each draw.
            image.sprite?.texture.TakeChanges();
        }
    }

    [Fact]
    public void Heads_of_new_addresses_are_written_into_kept_rooms_and_showing_them_allocates_nothing_of_ours()
    {
        var row = new GameObject("row").AddComponent<Image>();
        AvatarDownload.Prepare();
        // First sights of the code paths (and the tickets of the image) come before the count.
        for (int i = 0; i < 3; i++) ShowNew($"http://img/warm{i}.png", row, 9);

        var urls = new string[20];
        for (int i = 0; i < urls.Length; i++) urls[i] = $"http://img/h{i}.png";
        long before = GC.GetAllocatedBytesForCurrentThread(), library = LibraryAllocations.Bytes;
        for (int i = 0; i < urls.Length; i++) ShowNew(urls[i], row, (byte)(100 + i));
        long ours = GC.GetAllocatedBytesForCurrentThread() - before - (LibraryAllocations.Bytes - library);
        Assert.Equal(0, ours);

        // The last head is on show: from a shared page, its own size, its own pixels.
        var shown = row.sprite!;
        Assert.True(shown.texture.KeepOutOfAtlas && shown.texture.width == TextureAtlas.PageSize);
        Assert.Equal((8f, 4f), (shown.rect.width, shown.rect.height));
        Assert.Equal(119, Corner(shown).r);
        // An earlier one is still kept, with its pixels.
        Assert.True(AvatarDownload.TryCached("http://img/h3.png", row, out var kept));
        Assert.Equal(103, Corner(kept).r);
    }

    [Fact]
    public void When_every_room_is_taken_the_head_shown_least_recently_makes_room_but_never_one_on_show()
    {
        var player = new GameObject("player").AddComponent<Image>();
        var row = new GameObject("row").AddComponent<Image>();
        ShowNew("http://img/me.png", player, 200);
        var mine = player.sprite!;
        for (int i = 0; i < AvatarDownload.KeptPictures + 5; i++) ShowNew($"http://img/t{i}.png", row, (byte)(i % 150));

        // The player's head was the oldest, but it is on show: it stays, pixels and all.
        Assert.Same(mine, player.sprite);
        Assert.Equal(200, Corner(mine).r);
        // The oldest heads of the row made room; the newest are kept.
        Assert.False(AvatarDownload.TryCached("http://img/t0.png", row, out _));
        Assert.True(AvatarDownload.TryCached($"http://img/t{AvatarDownload.KeptPictures + 4}.png", row, out _));

        // Once the player's image is gone, its head is the next to make room.
        EngineObject.DestroyImmediate(player.gameObject);
        ShowNew("http://img/next.png", row, 1);
        Assert.False(AvatarDownload.TryCached("http://img/me.png", row, out _));
    }

    [Fact]
    public void A_head_larger_than_a_room_gets_a_texture_of_its_own_and_is_kept_all_the_same()
    {
        var row = new GameObject("row").AddComponent<Image>();
        _tone = 77;
        _host.RunCoroutine(AvatarDownload.Load("http://img/big.png", row));
        _http.Answer("http://img/big.png", AvatarDownload.RoomPixels + 1);
        StepUntil(() => row.sprite != null);
        var big = row.sprite!;
        Assert.Equal((AvatarDownload.RoomPixels + 1, 4), (big.texture.width, big.texture.height));
        Assert.Equal(77, big.texture.GetPixel(0, 0).r);
        Assert.True(AvatarDownload.TryCached("http://img/big.png", row, out var kept));
        Assert.Same(big, kept);
    }
}
