/*
 * Checks which time source sets the trusted clock, in what order the sources are asked, and which
 * answers are turned down. The first theory runs an HTTP service, a Date header site and an SNTP
 * server on loopback; the bad-answer theory fakes HTTP but keeps a loopback SNTP server. Both
 * build a TimeManager from ServiceSettings, pump frames until the fetch reaches a known state,
 * then read the static TimeManager properties. The last test builds a TimeSourceChain and compares
 * its source names without starting a fetch.
 */
using System.Globalization;
using _Game.Scripts.Services;
using _Game.Scripts.Time;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Services;
using Caremont.Tests.Services;

namespace Caremont.Tests.Time;

/// <summary>The trusted clock's sources in order, each a real server on 127.0.0.1.</summary>
[Collection(WallClock.Name)]
public sealed class TimeSourceChainTests : TimeManagerFixture
{
    // Each source tells a different time, so the clock shows which one set it.
    private static readonly DateTime ServiceTime = new(2025, 6, 1, 8, 30, 0, DateTimeKind.Utc);
    /// <summary>
    /// The steps of one hour are far wider than the two-second window asserted below, so 08:30,
    /// 09:30 and 10:30 can't pass for one another.
    /// </summary>
    private static readonly DateTime HeaderTime = ServiceTime.AddHours(1);
    private static readonly DateTime SntpTime = ServiceTime.AddHours(2);

    /// <summary>
    /// The order of the members matters: the test compares them with &gt;= to tell which servers
    /// must have been asked, so they have to stand in the order of the chain.
    /// </summary>
    public enum Source { Service, DateHeader, Sntp, DeviceClock }

    /// <summary>
    /// Each row takes one more source down, from the front of the chain to its end.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, Source.Service)]
    [InlineData(false, true, true, Source.DateHeader)]
    [InlineData(false, false, true, Source.Sntp)]
    [InlineData(false, false, false, Source.DeviceClock)]
    public void First_source_that_answers_sets_the_time(bool serviceUp, bool headerUp, bool sntpUp, Source expected)
    {
        using var service = new LocalHttpServer(serviceUp ? ServerReply.Ok(Iso(ServiceTime)) : new ServerReply(503, "down"));
        using var header = new LocalHttpServer(headerUp
            ? new ServerReply(200, "", new Dictionary<string, string> { ["Date"] = HeaderTime.ToString("r", CultureInfo.InvariantCulture) })
            : new ServerReply(500, "")); // an answer with no Date header
        // A null means no reply is sent. The request is still counted, as the device-clock row
        // expects sntp.Requests to equal the number of attempts.
        using var sntp = new LocalSntpServer(r => sntpUp ? LocalSntpServer.Reply(r, SntpTime) : null);
        // A closed port stands first among the header addresses, so the DateHeader row passes when
        // the chain goes on from a refused address to the next one.
        var settings = new ServiceSettings
        {
            TimeServiceUrl = service.Url("/utc"),
            DateHeaderUrls = new[] { LocalHttpServer.ClosedPortUrl(), header.Url() },
            SntpServers = new[] { new TimeServerAddress("127.0.0.1", sntp.Port) },
            RequestTimeoutSeconds = 2,
            SntpTimeoutSeconds = 0.3,
        };
        var tm = CreateTimeManager(new HttpService(noRemote: true), settings: settings, sntp: new SntpClient(noRemote: true));

        Frame();
        // Waits for the fetching to end rather than for a sync, because the last row ends without
        // one.
        PumpUntil(() => !tm.IsFetching, step: 0.5, realLimitSeconds: 30);

        // The device-clock row has no server time to compare with, so it takes Clock.UtcNow and
        // expects the clock to be unsynchronised.
        var (time, synced) = expected switch
        {
            Source.Service => (ServiceTime, true),
            Source.DateHeader => (HeaderTime, true),
            Source.Sntp => (SntpTime, true),
            _ => (Clock.UtcNow, false),
        };
        Assert.Equal(synced, TimeManager.IsServerSynced);
        // Holds in the last row too: the device clock gives a time without the mark of a trusted
        // one.
        Assert.True(TimeManager.HasTime);
        // Synchronised at the moment of the answer; the clock has run on a few frames since.
        Assert.InRange(TimeManager.CurrentTime, time, time.AddSeconds(2));
        // One answer ends the fetching. With every source down each attempt walks the whole chain
        // again, so each server sees MaxRetries requests.
        var attempts = synced ? 1 : TimeManager.MaxRetries;
        Assert.Equal(attempts, service.Requests.Count);
        // A later source is asked only when every earlier one failed.
        Assert.Equal(expected >= Source.DateHeader ? attempts : 0, header.Requests.Count);
        // Example: in the DateHeader row the service and the header site get one request each and
        // the time server none.
        Assert.Equal(expected >= Source.Sntp ? attempts : 0, sntp.Requests);
        if (!synced) Assert.Equal(TimeManager.MaxRetries, tm.RetryCount);
    }

    // ---- bad input: each is one failed attempt, never the time ----

    private static readonly DateTime Build = BuildInfo.Date;

    /// <summary>
    /// Each row holds a name and the answers of the service, the header site and the time server. A
    /// null makes an HTTP source fail and leaves the time server out, so the bad answer is the one
    /// thing that could set the clock. Dates are counted from the build date, which keeps them on
    /// the wrong side of the limits when that date moves.
    /// </summary>
    public static TheoryData<string, HttpResult?, HttpResult?, Func<byte[], byte[]?>?> BadAnswers => new()
    {
        { "service body is garbage", HttpResult.Success(200, "<html>maintenance</html>"), null, null },
        { "service body is a time of day only", HttpResult.Success(200, "12:00:00"), null, null },
        { "service says year 1", HttpResult.Success(200, "0001-01-01T00:00:00Z"), null, null },
        { "service says a day before the build", HttpResult.Success(200, Iso(Build.AddDays(-1))), null, null },
        { "service says ten years ahead", HttpResult.Success(200, Iso(Build.AddYears(10))), null, null },
        { "Date header missing", null, HttpResult.Success(200, ""), null },
        { "Date header malformed", null, DateAnswer("yesterday at noon"), null },
        { "Date header not in the HTTP form", null, DateAnswer(Iso(Build.AddDays(3))), null },
        { "Date header before the build", null, DateAnswer(Build.AddDays(-2).ToString("r", CultureInfo.InvariantCulture)), null },
        { "time server reply is short", null, null, r => LocalSntpServer.Reply(r, Build.AddDays(3))[..40] },
        { "time server reply has no transmit time", null, null, r => ZeroTransmit(LocalSntpServer.Reply(r, Build.AddDays(3))) },
        { "time server says a year before the build", null, null, r => LocalSntpServer.Reply(r, Build.AddYears(-1)) },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void Bad_answer_is_a_failed_attempt(string _, HttpResult? service, HttpResult? header, Func<byte[], byte[]?>? sntpReply)
    {
        using var sntp = new LocalSntpServer(r => sntpReply?.Invoke(r));
        // The method tells the two HTTP sources apart: GET is the time service, any other method
        // the Date header request.
        var http = new FakeHttpService
        {
            Responder = r => r.Method == "GET"
                ? service ?? HttpResult.Failure(HttpErrorKind.Network, "down")
                : header ?? HttpResult.Failure(HttpErrorKind.Network, "down"),
        };
        // The time server is listed just for the rows that give it a reply, though the server
        // object exists in all of them.
        var settings = new ServiceSettings
        {
            TimeServiceUrl = "https://time.test/utc",
            DateHeaderUrls = new[] { "https://site.test/" },
            SntpServers = sntpReply != null ? new[] { new TimeServerAddress("127.0.0.1", sntp.Port) } : Array.Empty<TimeServerAddress>(),
            SntpTimeoutSeconds = 0.3,
        };
        // Init is called directly to give each row a new TimeTrust instead of the fixture's Trust.
        // Clock goes in twice, the second time as the monotonic counter.
        var tm = Scene.CreateObject("Time").AddComponent(new TimeManager())
            .Init(http, Clock, settings, new SntpClient(noRemote: true), new TimeTrust(), Clock);

        Frame();
        // Stops at the first failure. After MaxRetries the device clock would supply a time, and
        // HasTime could no longer show that the bad answer was refused.
        PumpUntil(() => tm.RetryCount == 1);

        Assert.False(TimeManager.IsServerSynced);
        Assert.False(TimeManager.HasTime);
        Assert.True(tm.IsFetching, "the attempt is retried");
    }

    private static HttpResult DateAnswer(string date) =>
        HttpResult.Success(200, "", new Dictionary<string, string> { ["Date"] = date });

    /// <summary>
    /// Bytes 40 to 47 of an SNTP packet hold the transmit timestamp. They are cleared in place; the
    /// "short" row cuts the packet just before them.
    /// </summary>
    private static byte[] ZeroTransmit(byte[] packet)
    {
        packet.AsSpan(40, 8).Clear();
        return packet;
    }

    [Fact]
    public void Sources_are_asked_in_the_configured_order_and_an_empty_service_is_left_out()
    {
        var settings = new ServiceSettings
        {
            TimeServiceUrl = "",
            DateHeaderUrls = new[] { "https://a.test/", "https://b.test/" },
            SntpServers = new[] { new TimeServerAddress("127.0.0.1", 1234) },
        };

        // The empty service address must yield no source at all, so three names are expected, with
        // header sites before time servers and the sites in their listed order.
        var chain = TimeSourceChain.FromSettings(settings, new FakeHttpService(), new SntpClient(noRemote: true), Trust, Clock);

        Assert.Equal(new[] { "Date header of https://a.test/", "Date header of https://b.test/", "time server 127.0.0.1:1234" },
            chain.Sources.Select(s => s.Name));
    }
}
