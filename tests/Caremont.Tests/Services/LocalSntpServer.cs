using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Caremont.Runtime.Services;

namespace Caremont.Tests.Services;

/// <summary>How the server answers one request: the packet, and from which socket.</summary>
public enum SntpReplyFrom { SamePort, OtherPort, OtherAddress }

/// <summary>
/// A UDP time server on 127.0.0.1 and an ephemeral port. Each request goes to a handler
/// that returns the packet to send back (or null for silence); it stops on dispose.
/// </summary>
public sealed class LocalSntpServer : IDisposable
{
    private readonly UdpClient _socket = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient _otherPort = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient? _otherAddress;
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<byte[], IReadOnlyList<byte[]>> _handler;
    private readonly SntpReplyFrom _from;
    private int _requests;

    public LocalSntpServer(Func<byte[], byte[]?> handler, SntpReplyFrom from = SntpReplyFrom.SamePort)
        : this(r => handler(r) is { } one ? new[] { one } : Array.Empty<byte[]>(), from) { }

    /// <summary>Sends every packet the handler returns, in order, for one request.</summary>
    public LocalSntpServer(Func<byte[], IReadOnlyList<byte[]>> handler, SntpReplyFrom from = SntpReplyFrom.SamePort)
    {
        _handler = handler;
        _from = from;
        // Every 127/8 address is this machine on Linux; elsewhere the case is skipped by its test.
        if (from == SntpReplyFrom.OtherAddress) _otherAddress = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        Port = ((IPEndPoint)_socket.Client.LocalEndPoint!).Port;
        _ = Serve();
    }

    public int Port { get; }
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>The count once <paramref name="count"/> datagrams have been read (or after a few seconds): a client that gave up may be done first.</summary>
    public int RequestsOnceArrived(int count)
    {
        SpinWait.SpinUntil(() => Requests >= count, TimeSpan.FromSeconds(5));
        return Requests;
    }

    /// <summary>A correct server packet answering <paramref name="request"/> with <paramref name="utc"/>.</summary>
    public static byte[] Reply(byte[] request, DateTime utc)
    {
        var reply = new byte[SntpClient.PacketLength];
        reply[0] = 0x24; // leap 0, version 4, mode 4 (server)
        reply[1] = 2;    // stratum 2
        request.AsSpan(40, 8).CopyTo(reply.AsSpan(24, 8));
        var stamp = SntpClient.FromDateTime(utc);
        BinaryPrimitives.WriteUInt64BigEndian(reply.AsSpan(32, 8), stamp);
        BinaryPrimitives.WriteUInt64BigEndian(reply.AsSpan(40, 8), stamp);
        return reply;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            UdpReceiveResult received;
            try { received = await _socket.ReceiveAsync(_stop.Token); }
            catch { return; }
            Interlocked.Increment(ref _requests);
            var replies = _handler(received.Buffer);
            var sender = _from switch
            {
                SntpReplyFrom.OtherPort => _otherPort,
                SntpReplyFrom.OtherAddress => _otherAddress!,
                _ => _socket,
            };
            try
            {
                foreach (var reply in replies) await sender.SendAsync(reply, received.RemoteEndPoint, _stop.Token);
            }
            catch { return; }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        _otherPort.Dispose();
        _otherAddress?.Dispose();
    }
}
