using System.Text.Json;

/// <summary>The answer envelope of every game server call: {"code", "msg", "records"}.</summary>
public class webRet
{
    /// <summary>The code of a successful call.</summary>
    public const int Success = 6000;

    /// <summary>The state the transport reports when the request failed after its retries.</summary>
    public const int TransportFailure = 404;

    /// <summary>The state the transport reports when the answer was not an envelope.</summary>
    public const int Unreadable = 0;

    public int code;
    public string? msg;

    /// <summary>The payload; its record type depends on the path.</summary>
    public JsonElement? records;

    public static bool ok(int state) => state == Success;
}
