using System.Net;
using Microsoft.AspNetCore.Http;

namespace Turnuva.Server.Accounts;

/// <summary>
/// The address a request came from, for throttling. X-Forwarded-For is anyone's to write, so it is
/// believed only when the peer is one of the configured proxies, and then read from the right: the
/// first address not of a known proxy is the client.
/// </summary>
internal sealed class ClientAddressResolver
{
    private readonly HashSet<IPAddress> knownProxies;

    public ClientAddressResolver(IEnumerable<string> knownProxies)
    {
        this.knownProxies = knownProxies
            .Select(p => IPAddress.TryParse(p.Trim(), out var a) ? Normalize(a) : throw new FormatException($"KnownProxies: \"{p}\" is not an IP address."))
            .ToHashSet();
    }

    public string Resolve(HttpContext context)
    {
        var peer = context.Connection.RemoteIpAddress is { } remote ? Normalize(remote) : IPAddress.None;
        if (!knownProxies.Contains(peer)) return peer.ToString();
        var forwarded = context.Request.Headers["X-Forwarded-For"].ToString();
        if (string.IsNullOrWhiteSpace(forwarded)) return peer.ToString();
        var hops = forwarded.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        for (var i = hops.Length - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(hops[i], out var hop)) return peer.ToString();
            hop = Normalize(hop);
            if (!knownProxies.Contains(hop)) return hop.ToString();
        }
        return peer.ToString();
    }

    /// <summary>
    /// True when the client reached the service over TLS: directly, or through a known proxy that
    /// says so in X-Forwarded-Proto (the nearest hop's word counts).
    /// </summary>
    public bool IsSecure(HttpContext context)
    {
        if (context.Request.IsHttps) return true;
        var peer = context.Connection.RemoteIpAddress is { } remote ? Normalize(remote) : IPAddress.None;
        if (!knownProxies.Contains(peer)) return false;
        var proto = context.Request.Headers["X-Forwarded-Proto"].ToString().Split(',', StringSplitOptions.TrimEntries).LastOrDefault();
        return string.Equals(proto, "https", StringComparison.OrdinalIgnoreCase);
    }

    private static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
