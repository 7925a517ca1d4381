using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Quillane.Engine.Diagnostics;
using Quillane.Engine.Mathematics;
using Quillane.Engine.Net;
using Quillane.Engine.Rendering;

namespace UIView;

/// <summary>
/// Downloads a head image and hands it to its image. Several downloads may be in flight for the same image (a ticker
/// row gets a new avatar every few seconds); only the latest one started for an image may write it, so a slow old
/// answer never replaces a newer picture. A picture is downloaded once per address and kept.
/// </summary>
internal static class AvatarDownload
{
    private sealed class Ticket { public int latest; }

    private static readonly ConditionalWeakTable<object, Ticket> s_tickets = new();

    /// <summary>Pictures kept by address at most; beyond that the kept ones are let go and downloaded again when shown.</summary>
    public const int KeptPictures = 64;

    // The ticker shows the same few players' heads again and again: each address is downloaded and decoded once.
    private static readonly Dictionary<string, Sprite> s_pictures = new(StringComparer.Ordinal);

    static AvatarDownload() => Quillane.Engine.Core.Runtime.ResetHooks += static () => s_pictures.Clear();

    /// <summary>
    /// True when the picture of <paramref name="url"/> was downloaded before: it is answered at once, and a download
    /// still in flight for <paramref name="target"/> no longer writes the image.
    /// </summary>
    public static bool TryCached(string? url, object target, out Sprite sprite)
    {
        sprite = null!;
        if (string.IsNullOrWhiteSpace(url) || !s_pictures.TryGetValue(url, out var kept)) return false;
        s_tickets.GetValue(target, static _ => new Ticket()).latest++;
        sprite = kept;
        return true;
    }

    /// <summary>
    /// The routine: download <paramref name="url"/>, build a sprite of the whole texture with its pivot at the
    /// bottom-left, wait one more frame and give it to <paramref name="apply"/>. On failure it logs and leaves the
    /// image as it was. <paramref name="target"/> identifies the image; <paramref name="alive"/> says whether it
    /// still exists when the answer arrives.
    /// </summary>
    public static IEnumerator Load(string? url, object target, Func<bool> alive, Action<Sprite> apply)
    {
        // A guest has no head image: nothing to fetch, and nothing worth a failure line on every start.
        if (string.IsNullOrWhiteSpace(url)) yield break;
        var ticket = s_tickets.GetValue(target, static _ => new Ticket());
        int mine = ++ticket.latest;
        if (s_pictures.TryGetValue(url, out var kept))
        {
            yield return null;
            if (mine == ticket.latest && alive()) apply(kept);
            yield break;
        }

        var request = HttpRequest.GetTexture(url).Send();
        yield return request;
        if (request.IsTransportError || request.Texture == null)
        {
            Log.Warning("Failed to load avatar image: " + (request.Error.Length > 0 ? request.Error : "no picture in the answer"));
            yield break;
        }
        var tex = request.Texture;
        var sprite = new Sprite(tex, new Rect(0, 0, tex.width, tex.height), Vector2.Zero, name: "avatar");
        if (s_pictures.Count >= KeptPictures) s_pictures.Clear();
        s_pictures[url] = sprite;
        yield return null;
        if (mine != ticket.latest || !alive()) yield break;
        apply(sprite);
    }
}
