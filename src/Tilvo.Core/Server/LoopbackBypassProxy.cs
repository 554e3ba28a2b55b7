using System.Net;

namespace Tilvo.Core;

/// <summary>
/// The environment's proxy for every server but one on this machine. A request to 127.0.0.0/8, ::1 or
/// localhost (the embedded sandbox, a server beside the client) never goes to a proxy, whatever the
/// environment says: on plain http it would hand the proxy the password in the clear, and a proxy elsewhere
/// could not reach this machine's server anyway.
/// </summary>
public sealed class LoopbackBypassProxy(IWebProxy environment) : IWebProxy
{
    public ICredentials? Credentials
    {
        get => environment.Credentials;
        set => environment.Credentials = value;
    }

    public Uri? GetProxy(Uri destination) => IsBypassed(destination) ? null : environment.GetProxy(destination);

    public bool IsBypassed(Uri host) => IsLoopback(host) || environment.IsBypassed(host);

    /// <summary>Whether the address names this machine: localhost, 127.0.0.0/8 or ::1 (also written as an IPv4-mapped address).</summary>
    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && (IPAddress.IsLoopback(ip)
            || ip.IsIPv4MappedToIPv6 && IPAddress.IsLoopback(ip.MapToIPv4())));
}
