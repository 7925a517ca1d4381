namespace Quillane.Server.Protocol;

/// <summary>An admitted game request: who sent it and its parameters exactly as sent.</summary>
public sealed class Call
{
    internal static readonly object ItemKey = new();

    public required long UserId { get; init; }
    public required RawParameters Query { get; init; }
    public required RawParameters Form { get; init; }
    /// <summary>The form body as text ("" for GET).</summary>
    public required string Body { get; init; }
    public required DateTimeOffset Now { get; init; }
    public required HttpContext Http { get; init; }

    /// <summary>Minimal-API binding: the gate has already admitted the request and left the call here.</summary>
    public static ValueTask<Call?> BindAsync(HttpContext http) =>
        ValueTask.FromResult<Call?>(http.Items[ItemKey] as Call ?? throw new InvalidOperationException("request was not admitted by the protocol gate"));

    /// <summary>A parameter from the query, else from the body.</summary>
    public string? Param(string name) => Query[name] ?? Form[name];
}
