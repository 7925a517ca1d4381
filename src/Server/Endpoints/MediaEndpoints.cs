/*
 * Serves avatar images rendered on demand from the seed in the file name, plus a plain health
 * answer.
 */
using System.Collections.Concurrent;
using Quillane.Server.Avatars;
using Quillane.Server.Protocol;

namespace Quillane.Server.Endpoints;

public static class MediaEndpoints
{
    /// <summary>
    /// Keyed by seed, so repeated requests reuse the rendered bytes.
    /// </summary>
    private static readonly ConcurrentDictionary<string, byte[]> Rendered = new();

    public static void MapMedia(this IEndpointRouteBuilder routes)
    {
        routes.MapGame(HttpMethods.Get, "/avatar/{name}", Access.Open, Avatar);
        // a bare endpoint for health probes and as the baseline of the load benchmark
        routes.MapGame(HttpMethods.Get, "/health", Access.Open, () => "ok");
    }

    public static IResult Avatar(string name)
    {
        if (!name.EndsWith(".png", StringComparison.Ordinal) || name.Length > 40) return Reply.Fail(ResultCode.UnknownPath);
        var seed = name[..^4];
        if (seed.Length == 0 || !seed.All(char.IsAsciiLetterOrDigit)) return Reply.Fail(ResultCode.UnknownPath);
        // Names are open-ended, so the whole cache is dropped once it exceeds 10,000 images;
        // dropped ones are simply rendered again.
        if (Rendered.Count > 10_000) Rendered.Clear();
        var png = Rendered.GetOrAdd(seed, AvatarImage.Render);
        return Results.Bytes(png, "image/png");
    }
}
