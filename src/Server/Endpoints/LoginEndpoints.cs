/*
 * Logs a player in through WeChat authorisation and issues a new session token and signing key.
 * Login checks the request's copies of code and device id, has the code authorised, then finds or
 * creates the user and replaces the session in one write. Only after that write succeeds do the
 * token and key go into the response headers. Refusals by the authoriser or the write are counted
 * in RefusalLog; malformed requests are not.
 */
using Quillane.Server.Auth;
using Quillane.Server.Protocol;

namespace Quillane.Server.Endpoints;

public static class LoginEndpoints
{
    public static void MapLogin(this IEndpointRouteBuilder routes) =>
        routes.MapGame(HttpMethods.Post, "/login", Access.Login, Login);

    private sealed record Outcome(ResultCode Code, long UserId = 0, bool Created = false);

    /// <summary>
    /// "code" and "androidId" come in both query and body (and the device id again as "dv"); all
    /// copies must agree. On success the token goes out in "tk" and the signing key in "st".
    /// </summary>
    public static async Task<EnvelopeResult> Login(Call call, IWeChatAuthoriser authoriser, Sessions sessions, GameContext game, RefusalLog refusals)
    {
        var code = call.Query["code"];
        var device = call.Query["androidId"];
        // A missing header becomes an empty string, which cannot equal the non-empty device id and
        // is therefore refused.
        var dv = call.Http.Request.Headers["dv"].ToString();
        if (string.IsNullOrEmpty(code) || code.Length > 512 || string.IsNullOrEmpty(device) || device.Length > 128
            || call.Form["code"] != code || call.Form["androidId"] != device || dv != device)
            return Reply.Fail(ResultCode.BadParameters);

        // Awaited before the write starts, so the transaction is not held open meanwhile.
        var auth = await authoriser.AuthoriseAsync(code, call.Http.RequestAborted);
        if (!auth.Succeeded)
        {
            refusals.Count(auth.Code, "/login");
            return Reply.Fail(auth.Code);
        }

        var token = Sessions.NewToken();
        var key = SigningKeyHeader.NewKey();
        var expires = call.Now.AddDays(game.Settings.TokenLifetimeDays);
        var outcome = await game.Store.WriteAsync(async w =>
        {
            var user = await w.FindUserByOpenIdAsync(auth.OpenId);
            var created = false;
            if (user is null)
            {
                user = await w.CreateUserAsync(auth.OpenId, device, NewNickname(game.Draws), call.Now);
                created = true;
            }
            else if (user.DeviceId != device)
            {
                // An account stays bound to the device that created it; returning here leaves its
                // existing session in place.
                return new Outcome(ResultCode.DeviceConflict);
            }
            // The store gets only the token's hash, but the signing key itself.
            await w.ReplaceSessionAsync(user.Id, Sessions.Hash(token), key, expires);
            return new Outcome(ResultCode.Success, user.Id, created);
        });
        if (outcome.Code != ResultCode.Success)
        {
            refusals.Count(outcome.Code, "/login");
            return Reply.Fail(outcome.Code);
        }

        // Reached only after a successful write, so a refused login does not disturb the user's
        // session state.
        sessions.Forget(outcome.UserId);
        game.Log.LogInformation("User {UserId} logged in{New}", outcome.UserId, outcome.Created ? " (new)" : "");
        call.Http.Response.Headers["tk"] = token;
        call.Http.Response.Headers["st"] = SigningKeyHeader.Encode(key, SigningKeyHeader.RandomSelector());
        // the token and key travel in the headers only
        return Reply.Ok(new LoginRecords("", "", "", "", "", "", "", ""));
    }

    /// <summary>
    /// The upper bound is exclusive, giving six digits from 100000 to 999999.
    /// </summary>
    private static string NewNickname(ServerDraws draws) => "玩家" + draws.Next(100_000, 1_000_000);
}
