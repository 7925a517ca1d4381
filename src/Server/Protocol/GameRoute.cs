namespace Quillane.Server.Protocol;

public enum Access
{
    /// <summary>No "pn", no signature: images, the health probe, the identity check.</summary>
    Open,
    /// <summary>"pn" and "v" checked, no signature: "/login".</summary>
    Login,
    /// <summary>"pn", "v", token, timestamp, nonce and signature checked.</summary>
    Signed,
}

/// <summary>How a route answers a refusal: the game envelope, or the identity check's envelope with text codes.</summary>
public enum AnswerStyle
{
    Envelope,
    TextCode,
}

/// <summary>Endpoint metadata that tells the gates how to admit a request and how to refuse it.</summary>
public sealed record GameRoute(string Method, Access Access, AnswerStyle Style = AnswerStyle.Envelope);
