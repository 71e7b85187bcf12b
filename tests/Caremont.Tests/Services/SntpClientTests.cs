/*
 * Checks the SNTP client against a UDP server on this machine, which answers with good, damaged,
 * misdirected or missing packets. A reply may only yield a time when it is well formed, echoes the
 * request and comes from the address and port that were asked. The client is built with remote
 * access switched off throughout, so loopback queries must still work while others are refused.
 * The last test converts timestamps without any network.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Caremont.Runtime.Services;

namespace Caremont.Tests.Services;

public sealed class SntpClientTests
{
    private static readonly DateTime ServerTime = new(2027, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    /// <summary>
    /// The silent server makes its query wait this out in full, so it is kept short.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromMilliseconds(400);

    [Fact]
    public async Task A_good_reply_gives_the_servers_time()
    {
        using var server = new LocalSntpServer(request => LocalSntpServer.Reply(request, ServerTime));
        var client = new SntpClient(noRemote: true);

        var result = await client.QueryAsync("127.0.0.1", server.Port, TimeSpan.FromSeconds(5));

        Assert.True(result.IsSuccess, result.ErrorText);
        // The server's time plus half the round trip: at most half the 5 s the query may take.
        Assert.InRange(result.UtcTime, ServerTime, ServerTime.AddSeconds(2.5));
        Assert.Equal(DateTimeKind.Utc, result.UtcTime.Kind);
    }

    /// <summary>
    /// Each row starts from a correct reply and spoils one thing. Cutting to 47 bytes loses the
    /// last byte of the transmit time at 40 to 47. In the first byte, 0x23 keeps version 4 but has
    /// mode 3 (client), and 0xE4 has leap 3 (unsynchronised) with version 4 and mode 4. XOR with
    /// 0xFF changes the echoed byte whatever its value was.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]?>, SntpReplyFrom> BadReplies => new()
    {
        { "shorter than a packet", r => LocalSntpServer.Reply(r, ServerTime)[..47], SntpReplyFrom.SamePort },
        { "zero transmit time", r => Patch(LocalSntpServer.Reply(r, ServerTime), p => p.AsSpan(40, 8).Clear()), SntpReplyFrom.SamePort },
        { "does not echo our request", r => Patch(LocalSntpServer.Reply(r, ServerTime), p => p[24] ^= 0xFF), SntpReplyFrom.SamePort },
        { "client mode, not a server", r => Patch(LocalSntpServer.Reply(r, ServerTime), p => p[0] = 0x23), SntpReplyFrom.SamePort },
        { "stratum 0 (kiss of death)", r => Patch(LocalSntpServer.Reply(r, ServerTime), p => p[1] = 0), SntpReplyFrom.SamePort },
        { "server not synchronised", r => Patch(LocalSntpServer.Reply(r, ServerTime), p => p[0] = 0xE4), SntpReplyFrom.SamePort },
        { "from another port", r => LocalSntpServer.Reply(r, ServerTime), SntpReplyFrom.OtherPort },
        { "from another address", r => LocalSntpServer.Reply(r, ServerTime), SntpReplyFrom.OtherAddress },
        { "silence", _ => null, SntpReplyFrom.SamePort },
    };

    [Theory]
    [MemberData(nameof(BadReplies))]
    public async Task A_bad_reply_is_a_failure_never_a_time(string _, Func<byte[], byte[]?> reply, SntpReplyFrom from)
    {
        if (from == SntpReplyFrom.OtherAddress && !OperatingSystem.IsLinux()) return;
        using var server = new LocalSntpServer(reply, from);
        var client = new SntpClient(noRemote: true);

        var result = await client.QueryAsync("127.0.0.1", server.Port, Short);

        Assert.False(result.IsSuccess);
        Assert.Equal(default, result.UtcTime);
        // Proves that the request did reach the server, so the failure comes from the reply and
        // not from a query that was never sent.
        Assert.Equal(1, server.RequestsOnceArrived(1));
    }

    [Fact]
    public async Task A_bad_datagram_first_does_not_hide_the_real_reply_after_it()
    {
        // The first packet has one echoed bit flipped and a time five years ahead, so taking it by
        // mistake would fail the range check below.
        using var server = new LocalSntpServer(request => new[]
        {
            Patch(LocalSntpServer.Reply(request, ServerTime.AddYears(5)), p => p[24] ^= 1),
            LocalSntpServer.Reply(request, ServerTime),
        });
        var client = new SntpClient(noRemote: true);

        var result = await client.QueryAsync("127.0.0.1", server.Port, TimeSpan.FromSeconds(5));

        Assert.True(result.IsSuccess, result.ErrorText);
        Assert.InRange(result.UtcTime, ServerTime, ServerTime.AddSeconds(2.5));
    }

    [Fact]
    public async Task Remote_server_is_refused_at_once_while_switched_off()
    {
        var client = new SntpClient(noRemote: true);
        // One watch covers both queries: together they must end within 1 s, though each was
        // allowed 5 s.
        var watch = Stopwatch.StartNew();

        // A name that would need a lookup, and an address beyond this machine.
        var byName = await client.QueryAsync("time.example.invalid", 123, TimeSpan.FromSeconds(5));
        var byAddress = await client.QueryAsync("192.0.2.1", 123, TimeSpan.FromSeconds(5));

        Assert.False(byName.IsSuccess);
        Assert.False(byAddress.IsSuccess);
        Assert.Equal(RemoteAccess.RefusedText, byName.ErrorText);
        Assert.Equal(RemoteAccess.RefusedText, byAddress.ErrorText);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), "a refused query must not wait for anything");
    }

    /// <summary>
    /// NTP counts seconds from 1900 in 32 bits, which wrap at 2036-02-07 06:28:16 UTC. The middle
    /// rows lie one second either side of that point.
    /// </summary>
    [Theory]
    [InlineData("2027-03-04T05:06:07.5000000Z")]
    [InlineData("2036-02-07T06:28:15.0000000Z")] // the last second of the first era
    [InlineData("2036-02-07T06:28:17.0000000Z")] // and the second era
    [InlineData("2099-12-31T23:59:59.0000000Z")]
    public void Timestamps_read_back_across_the_era_change(string iso)
    {
        var utc = DateTime.Parse(iso, null, System.Globalization.DateTimeStyles.AdjustToUniversal);
        // The millisecond of slack allows for rounding between binary fractions of a second and
        // DateTime ticks.
        Assert.Equal(utc, SntpClient.ToDateTime(SntpClient.FromDateTime(utc)), TimeSpan.FromMilliseconds(1));
    }

    /// <summary>
    /// Changes the array in place and returns the same one, so a spoiled reply can be written as a
    /// single expression.
    /// </summary>
    private static byte[] Patch(byte[] packet, Action<byte[]> change)
    {
        change(packet);
        return packet;
    }
}
