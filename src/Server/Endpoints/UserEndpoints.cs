/*
 * Serves the player's own data: profile, eight numbered content texts, attribution and the indulge
 * status. MapUsers ties each path to a handler through the signed route helpers. The handlers keep
 * no state: they take the player from call.UserId, go through game.Store or game.Settings, and
 * answer with an envelope. Bad input becomes a result code before anything is written.
 */
using System.Text.Json;
using Quillane.Server.Protocol;

namespace Quillane.Server.Endpoints;

public static class UserEndpoints
{
    public static void MapUsers(this IEndpointRouteBuilder routes)
    {
        routes.MapSignedGet("/user/info", Info);
        routes.MapSignedGet("/user/content/infoV2", Contents);
        routes.MapSignedPost("/user/content/update", UpdateContent);
        routes.MapSignedGet("/user/saveAttrCode", SaveAttribution);
        routes.MapSignedGet("/project/getIndulgeStatus", IndulgeStatus);
    }

    public static async Task<EnvelopeResult> Info(Call call, GameContext game)
    {
        var user = await game.Store.GetUserAsync(call.UserId, call.Http.RequestAborted);
        // A session can name a player the store no longer returns; answering as for a bad token
        // covers that case.
        if (user is null) return Reply.Fail(ResultCode.TokenInvalid);
        return Reply.Ok(new UserInfoRecords(
            Nickname: user.Nickname,
            HeadImgUrl: game.Url($"/avatar/u{user.Id}.png"),
            City: "", Province: "", Country: "",
            Sex: "0",
            InvitationCode: "", Referrer: "",
            OpenID: user.OpenId,
            Id: user.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    public static async Task<EnvelopeResult> Contents(Call call, GameContext game)
    {
        var c = await game.Store.GetContentsAsync(call.UserId, call.Http.RequestAborted);
        // An index with no stored text becomes an empty string, so a player with only content 1
        // gets that text and seven empty ones.
        string At(int i) => c.TryGetValue(i, out var text) ? text : "";
        return Reply.Ok(new UserContentRecords(At(1), At(2), At(3), At(4), At(5), At(6), At(7), At(8)));
    }

    /// <summary>
    /// The body is "contentN=" and the text as the client wrote it, unencoded. "content1" is the
    /// progress document and must be JSON (or empty); the others are free text. Each has a size limit.
    /// </summary>
    public static async Task<EnvelopeResult> UpdateContent(Call call, GameContext game)
    {
        if (!RawParameters.TryParseContent(call.Body, out var index, out var text)) return Reply.Fail(ResultCode.BadParameters);
        // Checked before the JSON parse, so its work is bounded by MaxContentChars. The length
        // counts UTF-16 units, not bytes.
        if (text.Length > game.Settings.MaxContentChars) return Reply.Fail(ResultCode.ContentTooLarge);
        // Empty text skips the parse, which would reject it.
        if (index == 1 && text.Length > 0 && !IsJson(text)) return Reply.Fail(ResultCode.BadParameters);
        await game.Store.WriteAsync(async w =>
        {
            await w.SetContentAsync(call.UserId, index, text);
            return true;
        });
        return Reply.Ok(null);
    }

    private static bool IsJson(string text)
    {
        try
        {
            // Parsed only to see whether it throws; a bare number such as 5 passes too. Disposing
            // returns the document's pooled buffers.
            using var _ = JsonDocument.Parse(text);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static async Task<EnvelopeResult> SaveAttribution(Call call, GameContext game)
    {
        var adid = call.Query["adid"];
        var type = call.Query["attributionType"];
        // Lengths of exactly 128 and 32 still pass; a missing or empty value is refused.
        if (string.IsNullOrEmpty(adid) || adid.Length > 128 || string.IsNullOrEmpty(type) || type.Length > 32)
            return Reply.Fail(ResultCode.BadParameters);
        await game.Store.WriteAsync(async w =>
        {
            await w.SetAttributionAsync(call.UserId, adid, type);
            return true;
        });
        return Reply.Ok(null);
    }

    public static EnvelopeResult IndulgeStatus(Call call, GameContext game) =>
        Reply.Ok(new StatusRecord(game.Settings.IndulgeStatus));
}
