/*
 * Answers an identity check posted as a small JSON body. Check reads the body under a size limit,
 * then tests the required fields, the application's package name and the signature before it looks
 * at the name and card number, which IdentityNumber judges. Each answer goes through Answer and
 * has HTTP status 200, so callers must read the text code, and Records is filled only when the
 * check itself ran.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Quillane.Server.Identity;
using Quillane.Server.Protocol;

namespace Quillane.Server.Endpoints;

/// <summary>
/// The identity-check service, served at its own path with its own application key. Its answer's
/// "code" is text ("6000" when the check ran), unlike the game server's numeric codes.
/// </summary>
public static class IdentityEndpoints
{
    public const string Path = "/anti/identity/check";

    public static void MapIdentityCheck(this IEndpointRouteBuilder routes) =>
        routes.Map(Path, Check).WithMetadata(new GameRoute(HttpMethods.Post, Access.Open, AnswerStyle.TextCode));

    /// <summary>
    /// Fields are nullable so that a missing one is answered as a bad parameter. Only
    /// ShushuDistinctId may be absent; it is then signed as an empty string.
    /// </summary>
    public sealed record CheckRequest(
        [property: JsonPropertyName("packageName")] string? PackageName,
        [property: JsonPropertyName("name")] string? Name,
        [property: JsonPropertyName("cardNo")] string? CardNo,
        [property: JsonPropertyName("shushuDistinctId")] string? ShushuDistinctId,
        [property: JsonPropertyName("sign")] string? Sign);

    public sealed record CheckRecords(int Valid, string Birthday, int Adult);

    public sealed record CheckAnswer(string Code, string Msg, CheckRecords? Records);

    private static IResult Answer(string code, string msg, CheckRecords? records = null) =>
        Results.Json(new CheckAnswer(code, msg, records), Json.Options, statusCode: StatusCodes.Status200OK);

    /// <summary>sign = lower-case hex MD5 of appKey + packageName + name + cardNo + shushuDistinctId.</summary>
    public static string Signature(string appKey, string packageName, string name, string cardNo, string distinctId) =>
        RequestSignature.Md5Hex(appKey + packageName + name + cardNo + distinctId);

    /// <summary>
    /// The buffer has one byte more than the limit to tell a full body from an oversized one: with
    /// limit 4096, a body of 4096 bytes is returned, while a 4097th byte makes the result null and
    /// stops the reading.
    /// </summary>
    private static async Task<byte[]?> ReadLimitedAsync(Stream body, int limit, CancellationToken ct)
    {
        var buffer = new byte[limit + 1];
        var length = 0;
        int read;
        while (length <= limit && (read = await body.ReadAsync(buffer.AsMemory(length), ct)) > 0) length += read;
        return length > limit ? null : buffer[..length];
    }

    public static async Task<IResult> Check(HttpContext http, GameContext game, TimeProvider clock)
    {
        // A quick refusal by the declared length. The length is null for a chunked body and the
        // comparison is then false, so the limited read below is still needed.
        if (http.Request.ContentLength > 4096) return Answer("6005", ResultMessages.For(ResultCode.BodyTooLarge));
        CheckRequest? req;
        try
        {
            var body = await ReadLimitedAsync(http.Request.Body, 4096, http.RequestAborted);
            if (body is null) return Answer("6005", ResultMessages.For(ResultCode.BodyTooLarge));
            req = JsonSerializer.Deserialize<CheckRequest>(body, Json.Options);
        }
        catch (Exception ex) when (ex is JsonException or BadHttpRequestException)
        {
            return Answer("6001", ResultMessages.For(ResultCode.BadParameters));
        }
        // A body holding just the JSON literal null deserialises to null without an exception.
        if (req is null || req.PackageName is null || req.Name is null || req.CardNo is null || req.Sign is null)
            return Answer("6001", ResultMessages.For(ResultCode.BadParameters));

        var settings = game.Settings.IdentityCheck;
        if (req.PackageName != settings.PackageName) return Answer("6002", ResultMessages.For(ResultCode.WrongApplication));
        var expected = Signature(settings.AppKey, req.PackageName, req.Name, req.CardNo, req.ShushuDistinctId ?? "");
        if (!RequestSignature.Matches(expected, req.Sign)) return Answer("8001", ResultMessages.For(ResultCode.BadSignature));

        // The date is taken in the server's configured offset, so a player comes of age at
        // midnight there and not at UTC midnight.
        var today = DateOnly.FromDateTime(clock.GetUtcNow().ToOffset(game.Settings.DayOffset).DateTime);
        var valid = IdentityNumber.IsPlausibleName(req.Name) && IdentityNumber.TryValidate(req.CardNo, today, out var birth);
        if (!valid)
        {
            game.Log.LogInformation("Identity check failed");
            return Answer("6000", "认证失败", new CheckRecords(0, "", 0));
        }
        // Repeated because the compiler does not treat birth as assigned once the condition above
        // is stored in a variable.
        IdentityNumber.TryValidate(req.CardNo, today, out birth);
        var adult = IdentityNumber.IsAdult(birth, today);
        game.Log.LogInformation("Identity check passed (adult: {Adult})", adult);
        return Answer("6000", "认证成功", new CheckRecords(1, birth.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), adult ? 1 : 0));
    }
}
