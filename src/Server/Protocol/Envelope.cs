using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillane.Server.Protocol;

/// <summary>The answer envelope {"code","msg","records"} that every game-server answer uses.</summary>
public sealed record Envelope(
    [property: JsonPropertyName("code")] int Code,
    [property: JsonPropertyName("msg")] string Msg,
    [property: JsonPropertyName("records")] object? Records)
{
    public static Envelope Ok(object? records) => new((int)ResultCode.Success, ResultMessages.For(ResultCode.Success), records);

    public static Envelope Fail(ResultCode code) => new((int)code, ResultMessages.For(code), null);

    [JsonIgnore]
    public bool IsSuccess => Code == (int)ResultCode.Success;
}

public static class Json
{
    /// <summary>Member names as declared; Chinese text unescaped so logs and answers stay readable.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };
}

/// <summary>Writes an envelope as HTTP 200: the client treats any HTTP error status as a transport failure and retries it.</summary>
public sealed class EnvelopeResult(Envelope envelope) : IResult
{
    public Envelope Envelope { get; } = envelope;

    public Task ExecuteAsync(HttpContext httpContext)
    {
        httpContext.Response.StatusCode = StatusCodes.Status200OK;
        httpContext.Response.ContentType = "application/json; charset=utf-8";
        return JsonSerializer.SerializeAsync(httpContext.Response.Body, Envelope, Json.Options, httpContext.RequestAborted);
    }
}

public static class Reply
{
    public static EnvelopeResult Ok(object? records) => new(Envelope.Ok(records));
    public static EnvelopeResult Fail(ResultCode code) => new(Envelope.Fail(code));
}
