using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Caremont.Runtime.Services;

/// <summary>The outcome of one time query over UDP. Never thrown.</summary>
public readonly record struct SntpResult(bool IsSuccess, DateTime UtcTime, string ErrorText)
{
    public static SntpResult Success(DateTime utc) => new(true, utc, "");
    public static SntpResult Failure(string text) => new(false, default, text);
}

/// <summary>Asks a time server for the current UTC time.</summary>
public interface ISntpClient
{
    /// <summary>Never faults; completes within <paramref name="timeout"/> (plus a name lookup's own limit).</summary>
    Task<SntpResult> QueryAsync(string host, int port, TimeSpan timeout, CancellationToken cancellationToken = default);
}

/// <summary>
/// A small client of the simple network time protocol (one request, one reply, no
/// clock discipline). A reply counts only when it comes from the address and port asked,
/// is a whole server packet, names a synchronised server, echoes our request's
/// timestamp and carries a transmit time; anything else arriving meanwhile is ignored,
/// and no valid reply by the deadline is a failure. The answer is the server's transmit
/// time plus half the round trip measured on the monotonic clock.
/// </summary>
public sealed class SntpClient : ISntpClient
{
    public const int DefaultPort = 123;
    public const int PacketLength = 48;

    private static readonly DateTime Era0 = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    // Timestamps whose top bit is clear belong to the era that began in February 2036.
    private static readonly DateTime Era1 = new(2036, 2, 7, 6, 28, 16, DateTimeKind.Utc);

    private readonly bool? _noRemote;

    /// <param name="noRemote">True refuses remote hosts, false allows them; null follows <see cref="RemoteAccess.IsSwitchedOff"/> at each query.</param>
    public SntpClient(bool? noRemote = null) => _noRemote = noRemote;

    public bool NoRemote => _noRemote ?? RemoteAccess.IsSwitchedOff;

    public async Task<SntpResult> QueryAsync(string host, int port, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        if (string.IsNullOrWhiteSpace(host) || port is <= 0 or > 65535) return SntpResult.Failure($"'{host}:{port}' is not a time server address.");
        if (!RemoteAccess.Allows(host, NoRemote)) return SntpResult.Failure(RemoteAccess.RefusedText);
        if (timeout <= TimeSpan.Zero) timeout = TimeSpan.FromSeconds(3);

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(timeout);
        try
        {
            var address = await ResolveAsync(host, deadline.Token).ConfigureAwait(false);
            if (address == null) return SntpResult.Failure($"'{host}' has no address.");
            var server = new IPEndPoint(address, port);

            using var socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));

            var request = new byte[PacketLength];
            request[0] = 0x23; // leap 0, version 4, mode 3 (client)
            // Random transmit bits: the reply must echo them, which a blind forger cannot guess.
            RandomNumberGenerator.Fill(request.AsSpan(40, 8));
            var sentAt = Stopwatch.GetTimestamp();
            await socket.SendToAsync(request, SocketFlags.None, server, deadline.Token).ConfigureAwait(false);

            var buffer = new byte[512];
            string? lastProblem = null;
            while (true)
            {
                EndPoint from = new IPEndPoint(address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
                SocketReceiveFromResult received;
                try
                {
                    received = await socket.ReceiveFromAsync(buffer, SocketFlags.None, from, deadline.Token).ConfigureAwait(false);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
                {
                    // An ICMP "port unreachable" for our request: nobody serves time there.
                    return SntpResult.Failure($"{host}:{port} refused the request.");
                }
                var roundTrip = Stopwatch.GetElapsedTime(sentAt);
                if (!SameEndPoint(received.RemoteEndPoint, server))
                {
                    lastProblem = $"a reply came from {received.RemoteEndPoint}, not {server}";
                    continue;
                }
                if (TryReadReply(buffer.AsSpan(0, received.ReceivedBytes), request.AsSpan(40, 8), roundTrip, out var utc, out var problem))
                    return SntpResult.Success(utc);
                lastProblem = problem;
            }
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return SntpResult.Failure("Time query cancelled.");
        }
        catch (OperationCanceledException)
        {
            return SntpResult.Failure($"No valid answer from {host}:{port} within {timeout.TotalSeconds:0.###} s.");
        }
        catch (SocketException e)
        {
            return SntpResult.Failure($"{host}:{port}: {e.Message}");
        }
        catch (Exception e)
        {
            return SntpResult.Failure($"{host}:{port}: {e.GetType().Name}: {e.Message}");
        }
    }

    private static async Task<IPAddress?> ResolveAsync(string host, CancellationToken token)
    {
        if (IPAddress.TryParse(host.Trim('[', ']'), out var literal)) return literal;
        var addresses = await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false);
        IPAddress? v6 = null;
        foreach (var a in addresses)
        {
            if (a.AddressFamily == AddressFamily.InterNetwork) return a;
            if (a.AddressFamily == AddressFamily.InterNetworkV6) v6 ??= a;
        }
        return v6;
    }

    private static bool SameEndPoint(EndPoint received, IPEndPoint server)
    {
        if (received is not IPEndPoint ip || ip.Port != server.Port) return false;
        var a = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
        var b = server.Address.IsIPv4MappedToIPv6 ? server.Address.MapToIPv4() : server.Address;
        return a.Equals(b);
    }

    /// <summary>Checks one reply against the request's transmit bits; the time is the server's plus half the delay.</summary>
    public static bool TryReadReply(ReadOnlySpan<byte> reply, ReadOnlySpan<byte> requestTransmit, TimeSpan roundTrip, out DateTime utc, out string problem)
    {
        utc = default;
        if (reply.Length < PacketLength) { problem = $"the reply is {reply.Length} bytes, shorter than {PacketLength}"; return false; }
        var leap = reply[0] >> 6;
        var version = (reply[0] >> 3) & 7;
        var mode = reply[0] & 7;
        var stratum = reply[1];
        if (mode != 4) { problem = $"the reply is not from a server (mode {mode})"; return false; }
        if (version is < 3 or > 4) { problem = $"the reply has version {version}"; return false; }
        if (leap == 3 || stratum is 0 or > 15) { problem = "the server is not synchronised"; return false; }
        if (!reply.Slice(24, 8).SequenceEqual(requestTransmit)) { problem = "the reply does not answer our request"; return false; }
        var receive = BinaryPrimitives.ReadUInt64BigEndian(reply.Slice(32, 8));
        var transmit = BinaryPrimitives.ReadUInt64BigEndian(reply.Slice(40, 8));
        if (transmit == 0) { problem = "the reply has no transmit time"; return false; }

        var transmitTime = ToDateTime(transmit);
        // The server's own hold time (receive to transmit) is not part of the path delay.
        var hold = receive != 0 ? ToDateTime(transmit) - ToDateTime(receive) : TimeSpan.Zero;
        if (hold < TimeSpan.Zero || hold > roundTrip) hold = TimeSpan.Zero;
        var delay = roundTrip - hold;
        utc = transmitTime + delay / 2;
        problem = "";
        return true;
    }

    /// <summary>A 64-bit timestamp (seconds since the era's start, 32.32 fixed point) as UTC.</summary>
    public static DateTime ToDateTime(ulong timestamp)
    {
        var seconds = (uint)(timestamp >> 32);
        var fraction = (uint)timestamp;
        var era = (seconds & 0x80000000u) != 0 ? Era0 : Era1;
        var ticks = seconds * TimeSpan.TicksPerSecond + (long)((ulong)fraction * (ulong)TimeSpan.TicksPerSecond >> 32);
        return era.AddTicks(ticks);
    }

    /// <summary>The inverse of <see cref="ToDateTime"/> for times between 1968 and 2104.</summary>
    public static ulong FromDateTime(DateTime utc)
    {
        var era = utc >= Era1 ? Era1 : Era0;
        var span = utc - era;
        var seconds = (ulong)(span.Ticks / TimeSpan.TicksPerSecond);
        var fraction = (ulong)(span.Ticks % TimeSpan.TicksPerSecond << 32) / (ulong)TimeSpan.TicksPerSecond;
        return (seconds << 32) | fraction;
    }
}
