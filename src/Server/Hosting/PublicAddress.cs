using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;
using Quillane.Server.Settings;

namespace Quillane.Server.Hosting;

/// <summary>
/// The address clients reach this server at, for the addresses it hands out. Never taken from a
/// request's Host header, which the sender chooses: the configured public address, or else the
/// address the server listens on (the embedded server, a development machine).
/// </summary>
public sealed class PublicAddress(IOptions<ServerSettings> options, IServer server)
{
    private string? _base;

    public string Base => _base ??= Resolve();

    public string Url(string path) => Base + path;

    private string Resolve()
    {
        var configured = options.Value.PublicBaseUrl;
        if (configured.Length > 0) return configured.TrimEnd('/');
        var listening = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1";
        // a wildcard address is no place to send anyone; on a development machine this one works
        return listening.TrimEnd('/').Replace("://0.0.0.0", "://localhost").Replace("://[::]", "://localhost")
            .Replace("://+", "://localhost").Replace("://*", "://localhost");
    }
}
