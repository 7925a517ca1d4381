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

/// <summary>Endpoint metadata that tells the protocol gate how to admit a request.</summary>
public sealed record GameRoute(string Method, Access Access);
