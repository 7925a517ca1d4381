using Quillane.Server.Auth;

namespace Quillane.Server.Protocol;

/// <summary>
/// The first gate after routing, the same for every route: a method the route does not take is
/// refused here, before anything else runs; for signed routes the token's session is looked up
/// (not yet judged: that is the protocol gate's first check) so the rate limiter can count per player.
/// </summary>
public sealed class RouteGate(RequestDelegate next, Sessions sessions, RefusalLog refusals)
{
    internal static readonly object SessionKey = new();

    public async Task InvokeAsync(HttpContext http)
    {
        var route = http.GetEndpoint()?.Metadata.GetMetadata<GameRoute>();
        if (route is null)
        {
            await next(http);
            return;
        }
        if (!HttpMethods.Equals(http.Request.Method, route.Method))
        {
            refusals.Count(ResultCode.WrongMethod, http.Request.Path.Value);
            await Refuse(http, route.Style, ResultCode.WrongMethod);
            return;
        }
        if (route.Access == Access.Signed)
        {
            var token = BearerToken(http.Request);
            if (token.Length > 0 && await sessions.FindAsync(token, http.RequestAborted) is { } session) http.Items[SessionKey] = session;
        }
        await next(http);
    }

    /// <summary>The token of "Authorization: Bearer ..."; "" when absent or not plausibly one of ours.</summary>
    public static string BearerToken(HttpRequest request)
    {
        var auth = request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        var token = auth.StartsWith(bearer, StringComparison.Ordinal) ? auth[bearer.Length..].Trim() : "";
        return token.Length > 256 ? "" : token;
    }

    /// <summary>Answers a refusal in the route's own style.</summary>
    public static Task Refuse(HttpContext http, AnswerStyle style, ResultCode code)
    {
        if (style == AnswerStyle.TextCode)
            return Results.Json(new TextCodeAnswer(((int)code).ToString(System.Globalization.CultureInfo.InvariantCulture), ResultMessages.For(code), null),
                Json.Options, statusCode: StatusCodes.Status200OK).ExecuteAsync(http);
        return Reply.Fail(code).ExecuteAsync(http);
    }
}

/// <summary>The identity check's answer shape: the same envelope with the code as text.</summary>
public sealed record TextCodeAnswer(string Code, string Msg, object? Records);
