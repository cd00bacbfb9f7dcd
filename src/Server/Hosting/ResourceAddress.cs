using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Launcher.Server.Hosting;

/// <summary>
/// The resource base address handed to clients: the setting PublicResourceUrl, or this server's content
/// path at the first address it listens on. A request's Host header never takes part.
/// </summary>
public sealed class ResourceAddress(GameServerOptions options, IServer server)
{
    private string? _default = string.IsNullOrEmpty(options.PublicResourceUrl) ? null : options.PublicResourceUrl;

    /// <summary>The address for a channel: its own entry, else the default.</summary>
    public string For(string? channel) =>
        channel is not null && options.ChannelUrls.TryGetValue(channel, out string? url) ? url : Default;

    public string Default => _default ??= FromListeningAddress();

    /// <summary>True when no address is set and the server listens on every interface, so none can be derived.</summary>
    public bool IsUnresolvable => string.IsNullOrEmpty(options.PublicResourceUrl) && IsWildcard(ListeningAddress());

    private string FromListeningAddress()
    {
        string address = ListeningAddress() ?? throw new InvalidOperationException("The server does not listen anywhere yet.");
        return address.TrimEnd('/') + options.ContentRequestPath + "/";
    }

    private string? ListeningAddress() => server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();

    private static bool IsWildcard(string? address)
    {
        if (address is null || !Uri.TryCreate(address.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out Uri? uri))
        {
            return address is not null;
        }

        return uri.Host is "0.0.0.0" or "[::]" or "::";
    }
}
