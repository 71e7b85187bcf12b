/*
 * Tests looking up a country code over HTTP and turning the answer into an index in a key list.
 * Fetch points the static fetcher at a URL, then ticks a real scene with a manual clock until a
 * callback arrives, recording which callback ran and where. ResolveCountryIndex is then checked
 * with the fetched text and a device region. Most fetches go to a loopback server with a real HTTP
 * client; the last two tests use a fake service. The session context begun in the constructor is
 * disposed after each test.
 */
using System.Diagnostics;
using _Game.Scripts.Services;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Session;
using Caremont.Runtime.Core;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Services;

public sealed class CountryCodeFetcherTests : IDisposable
{
    /// <summary>
    /// Order matters: the expected indices are us = 0, jp = 1, fr = 2.
    /// </summary>
    private static readonly string[] Keys = { "us", "jp", "fr" };
    private readonly ManualClock _clock = new();
    private readonly Scene _scene;
    private readonly SessionContext _context;

    public CountryCodeFetcherTests()
    {
        _scene = new Scene(_clock);
        _context = SessionContext.Begin(_scene.Random);
    }

    public void Dispose() => _context.Dispose();

    private sealed record Outcome(string Kind, string Text, bool OnMainThread);

    /// <summary>
    /// Runs one lookup to its end and returns its single outcome. Each callback notes whether it
    /// ran inside a scene frame on the thread that called Fetch.
    /// </summary>
    private Outcome Fetch(string url, double timeoutSeconds = 2)
    {
        CountryCodeFetcher.Configure(_scene, new HttpService(), new ServiceSettings { CountryLookupUrl = url, RequestTimeoutSeconds = timeoutSeconds });
        var outcomes = new List<Outcome>();
        var testThread = Environment.CurrentManagedThreadId;
        CountryCodeFetcher.FetchCountryCode(
            code => outcomes.Add(new Outcome("success", code, _scene.InFrame && Environment.CurrentManagedThreadId == testThread)),
            error => outcomes.Add(new Outcome("error", error, _scene.InFrame && Environment.CurrentManagedThreadId == testThread)));
        var watch = Stopwatch.StartNew();
        // The answer comes in on real time while callbacks are delivered by scene ticks, so the
        // loop does both: it sleeps briefly and ticks. Ten seconds of wall time bound it if no
        // callback ever comes.
        while (outcomes.Count == 0 && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            _clock.Advance(1 / 60.0);
            _scene.Tick();
            Thread.Sleep(1);
        }
        // Any second callback would arrive within a few more frames.
        for (var i = 0; i < 5; i++) { Thread.Sleep(5); _clock.Advance(1 / 60.0); _scene.Tick(); }
        // Fails both when no callback came and when more than one did.
        return Assert.Single(outcomes);
    }

    public static TheoryData<string, ServerReply, string, string?, int> Answers => new()
    {
        // case, server reply, expected callback, text passed on (null: not checked), resolved index with device region "jp"
        { "valid code", ServerReply.Ok("fr"), "success", "fr", 2 },
        { "capitals", ServerReply.Ok("US"), "success", "us", 0 },
        { "trailing line break", ServerReply.Ok("FR\n"), "success", "fr\n", 1 },
        { "garbage", ServerReply.Ok("<html>rate limited</html>"), "success", "<html>rate limited</html>", 1 },
        { "empty", ServerReply.Ok(""), "success", "", 1 },
        { "404", new ServerReply(404, "fr"), "error", null, 1 },
        { "500", new ServerReply(500, ""), "error", null, 1 },
        { "timeout", ServerReply.Silent, "error", null, 1 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answer_reaches_exactly_one_callback_on_the_main_thread_and_resolves_with_fallbacks(
        string _, ServerReply reply, string kind, string? text, int index)
    {
        using var server = new LocalHttpServer(reply);

        // Only the silent server is meant to time out; a busy machine may take a while to answer,
        // and even to send the request the silent server counts.
        var outcome = Fetch(server.Url("/country"), timeoutSeconds: reply.Hang ? 1 : 5);

        Assert.Equal(kind, outcome.Kind);
        if (text != null) Assert.Equal(text, outcome.Text);
        if (kind == "error") Assert.NotEmpty(outcome.Text);
        Assert.True(outcome.OnMainThread);
        // A failed lookup is resolved as null, which leads straight to the device region.
        var fetched = kind == "success" ? outcome.Text : null;
        Assert.Equal(index, CountryCodeFetcher.ResolveCountryIndex(fetched, Keys, "jp"));
        // Waits for the request, since the client may time out before the server has read it.
        // Exactly one request also shows that a failure is not retried.
        Assert.Equal(CountryCodeFetcher.UserAgent, Assert.Single(server.RequestsOnceArrived(1)).Headers["User-Agent"]);
    }

    [Fact]
    public void Unreachable_service_is_an_error()
    {
        Assert.Equal("error", Fetch(LocalHttpServer.ClosedPortUrl()).Kind);
    }

    [Theory]
    [InlineData(null, "fr", 2)]     // error: device region
    [InlineData("xx", "FR", 2)]     // region codes are compared in lower case
    [InlineData("xx", "de", 0)]     // region not listed either: "us"
    [InlineData("xx", null, 0)]     // no region at all: "us"
    [InlineData("JP", "de", 0)]     // the fetched code is compared exactly
    public void Resolution_falls_back_to_region_then_us(string? fetched, string? region, int expected)
    {
        // Lower-casing of the answer happens in the fetch, not here, which is why "JP" matches
        // nothing while a served "US" resolves to 0.
        Assert.Equal(expected, CountryCodeFetcher.ResolveCountryIndex(fetched, Keys, region));
    }

    [Fact]
    public void Without_us_in_the_list_the_result_is_minus_one_so_the_lookup_runs_again()
    {
        // Neither code is listed and there is no "us" to fall back on, so a caller must check for
        // -1 before indexing.
        Assert.Equal(-1, CountryCodeFetcher.ResolveCountryIndex("xx", new[] { "jp", "fr" }, "de"));
    }

    [Fact]
    public void Without_a_scene_the_error_callback_runs_at_once_and_nothing_is_sent()
    {
        var http = new FakeHttpService();
        CountryCodeFetcher.Current.Http = http;
        string? error = null;
        var succeeded = false;

        // No tick follows, so the error has to be delivered during this call.
        CountryCodeFetcher.FetchCountryCode(_ => succeeded = true, e => error = e);

        Assert.False(succeeded);
        Assert.NotNull(error);
        Assert.Empty(http.Requests);
    }

    [Fact]
    public void Missing_callbacks_are_tolerated()
    {
        var http = new FakeHttpService().EnqueueBody("us");
        CountryCodeFetcher.Configure(_scene, http, new ServiceSettings());

        CountryCodeFetcher.FetchCountryCode(null, null);
        // These frames give the reply time to be delivered with no callback to receive it; an
        // exception there would fail the test.
        for (var i = 0; i < 3; i++) { _clock.Advance(0.1); _scene.Tick(); }

        // The fake records the default address it was asked; nothing is sent anywhere.
        Assert.Equal("https://ipapi.co/country/", Assert.Single(http.Requests).Url);
    }
}
