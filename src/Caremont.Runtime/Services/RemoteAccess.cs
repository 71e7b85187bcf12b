using System.Net;
using System.Net.Sockets;

namespace Caremont.Runtime.Services;

/// <summary>
/// Whether requests may leave this machine. With <see cref="EnvironmentVariable"/> set
/// (the host's --no-remote sets it too) every request to anything but a loopback address
/// fails at once, before any name is looked up; tests, benchmarks and CI run that way and
/// still talk to the servers they start on 127.0.0.1.
/// </summary>
public static class RemoteAccess
{
    public const string EnvironmentVariable = "CAREMONT_NO_REMOTE";
    public const string RefusedText = "Requests beyond this machine are switched off (--no-remote).";

    /// <summary>Read at every call, so a switch set after start-up still holds.</summary>
    public static bool IsSwitchedOff
    {
        get
        {
            var value = Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim();
            return value != null && (value == "1" || value.Equals("true", StringComparison.OrdinalIgnoreCase));
        }
    }

    /// <summary>
    /// True only for a loopback address written as a literal: a name (even "localhost")
    /// would need a lookup to know where it goes.
    /// </summary>
    public static bool IsLoopbackLiteral(string? host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        var text = host.Length > 2 && host[0] == '[' && host[^1] == ']' ? host[1..^1] : host;
        return IPAddress.TryParse(text, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>Whether a request to <paramref name="host"/> may go out under <paramref name="switchedOff"/>.</summary>
    public static bool Allows(string? host, bool switchedOff) => !switchedOff || IsLoopbackLiteral(host);

    /// <summary>
    /// Opens a TCP connection the way the HTTP stack would, refusing a remote host while
    /// switched off. Used for every connection, redirects and proxies included.
    /// </summary>
    internal static async ValueTask<Stream> ConnectAsync(DnsEndPoint endPoint, bool switchedOff, CancellationToken cancellationToken)
    {
        if (!Allows(endPoint.Host, switchedOff)) throw new HttpRequestException(RefusedText);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            if (IPAddress.TryParse(endPoint.Host.Trim('[', ']'), out var ip))
                await socket.ConnectAsync(new IPEndPoint(ip, endPoint.Port), cancellationToken).ConfigureAwait(false);
            else
                await socket.ConnectAsync(endPoint, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
