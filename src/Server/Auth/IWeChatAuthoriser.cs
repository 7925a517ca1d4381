using Quillane.Server.Protocol;

namespace Quillane.Server.Auth;

public readonly record struct AuthorisationResult(ResultCode Code, string OpenId)
{
    public static AuthorisationResult Refused(ResultCode code) => new(code, "");
    public bool Succeeded => Code == ResultCode.Success;
}

/// <summary>Turns a WeChat authorisation code into the player's openid. A deployment registers the real one.</summary>
public interface IWeChatAuthoriser
{
    Task<AuthorisationResult> AuthoriseAsync(string code, CancellationToken ct);
}
