/*
 * Exercises the HTTP service against small loopback servers and checks how each outcome is
 * reported. Calls return a result object instead of throwing, so the tests read its error kind,
 * status, body and text. The cases cover normal replies, error statuses, timeouts, cancellation,
 * refused connections, size limits and requests rejected before sending. The last two check the
 * switch that keeps requests on this machine. Servers and services are created per test and
 * disposed with it.
 */
using System.Diagnostics;
using Caremont.Runtime.Services;

namespace Caremont.Tests.Services;

public class HttpServiceTests
{
    /// <summary>
    /// Short enough to keep the timeout test quick.
    /// </summary>
    private static readonly HttpCallOptions Short = new() { Timeout = TimeSpan.FromMilliseconds(300) };

    [Fact]
    public async Task Get_returns_body_and_headers_and_sends_custom_headers()
    {
        using var server = new LocalHttpServer(new ServerReply(200, "2025-01-01T00:00:00Z", new Dictionary<string, string> { ["X-Test"] = "yes" }));
        using var http = new HttpService();
        // Written in lower case although the assert below reads "User-Agent": the server stores
        // headers without regard to case.
        var options = new HttpCallOptions { Headers = new Dictionary<string, string> { ["user-agent"] = "Caremont/1 (test)" } };

        var result = await http.GetAsync(server.Url("/utc"), options);

        Assert.True(result.IsSuccess, result.ToString());
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("2025-01-01T00:00:00Z", result.Body);
        // The server sent "X-Test", so GetHeader has to ignore case too.
        Assert.Equal("yes", result.GetHeader("x-test"));
        // No waiting is needed here: the server records a request before it replies, and the reply
        // has already been read.
        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/utc", seen.Path);
        Assert.Equal("Caremont/1 (test)", seen.Headers["User-Agent"]);
    }

    [Fact]
    public async Task Head_reads_headers_without_a_body()
    {
        using var server = new LocalHttpServer(new ServerReply(200, "ignored", new Dictionary<string, string> { ["Date"] = "Wed, 01 Jan 2025 00:00:00 GMT" }));
        using var http = new HttpService();

        // The server still announces a Content-Length of 7 for "ignored" but sends no body to
        // HEAD. The client must return an empty body rather than wait for those bytes.
        var result = await http.HeadAsync(server.Url());

        Assert.True(result.IsSuccess, result.ToString());
        Assert.Equal("", result.Body);
        Assert.Equal("Wed, 01 Jan 2025 00:00:00 GMT", result.GetHeader("Date"));
        Assert.Equal("HEAD", Assert.Single(server.Requests).Method);
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task Error_status_is_an_http_error_with_the_status_and_body(int status)
    {
        using var server = new LocalHttpServer(new ServerReply(status, "nope"));
        using var http = new HttpService();

        var result = await http.GetAsync(server.Url());

        // An error status still counts as an answer: status and body are kept beside the error, so
        // a caller can read the server's explanation.
        Assert.Equal(HttpErrorKind.Http, result.Error);
        Assert.Equal(status, result.StatusCode);
        Assert.Equal("nope", result.Body);
        Assert.StartsWith($"HTTP {status}", result.ErrorText);
    }

    [Fact]
    public async Task Server_that_never_answers_times_out_instead_of_hanging()
    {
        using var server = new LocalHttpServer(ServerReply.Silent);
        using var http = new HttpService();
        var watch = Stopwatch.StartNew();

        var result = await http.GetAsync(server.Url(), Short);

        Assert.Equal(HttpErrorKind.Timeout, result.Error);
        // Zero means that no status line was ever received.
        Assert.Equal(0, result.StatusCode);
        // The limit is far above the 300 ms timeout, so a slow machine passes but a hang does not.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"took {watch.Elapsed}");
    }

    [Fact]
    public async Task Service_default_timeout_applies_when_the_request_names_none()
    {
        using var server = new LocalHttpServer(ServerReply.Silent);
        using var http = new HttpService(TimeSpan.FromMilliseconds(200));

        // No options are passed, so the 200 ms given to the constructor is the limit being tested.
        var result = await http.GetAsync(server.Url());

        Assert.Equal(HttpErrorKind.Timeout, result.Error);
    }

    [Fact]
    public async Task Caller_cancellation_is_reported_as_cancelled_not_timeout()
    {
        using var server = new LocalHttpServer(ServerReply.Silent);
        using var http = new HttpService();
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(100));

        // The token fires after 100 ms and the timeout after 30 s, so only the caller can have
        // ended this request. Both may stop the call in the same way inside the client, yet the
        // result has to tell them apart.
        var result = await http.GetAsync(server.Url(), new HttpCallOptions { Timeout = TimeSpan.FromSeconds(30) }, cts.Token);

        Assert.Equal(HttpErrorKind.Cancelled, result.Error);
    }

    [Fact]
    public async Task Refused_connection_is_a_network_error()
    {
        using var http = new HttpService();

        // The port is bound but not listening, so the connection is refused. The 5 s timeout
        // leaves room for that refusal to arrive first and be reported as Network rather than
        // Timeout.
        var result = await http.GetAsync(LocalHttpServer.ClosedPortUrl(), new HttpCallOptions { Timeout = TimeSpan.FromSeconds(5) });

        Assert.Equal(HttpErrorKind.Network, result.Error);
        Assert.NotEmpty(result.ErrorText);
    }

    [Fact]
    public async Task Oversized_body_is_refused_not_buffered()
    {
        using var server = new LocalHttpServer(ServerReply.Ok(new string('x', 4096)));
        using var http = new HttpService(maxResponseBytes: 1024);

        var result = await http.GetAsync(server.Url());

        // The body is four times the 1024-byte limit. The result is a network error although the
        // server answered 200, so callers cannot take a truncated body for a good one.
        Assert.Equal(HttpErrorKind.Network, result.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a url")]
    [InlineData("/relative")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/")]
    public async Task Unusable_address_is_refused_without_sending(string url)
    {
        using var http = new HttpService();

        var result = await http.GetAsync(url);

        // InvalidRequest rather than Network shows that the address was rejected up front, not
        // after a failed connection.
        Assert.Equal(HttpErrorKind.InvalidRequest, result.Error);
    }

    [Fact]
    public async Task Header_value_with_a_line_break_is_refused()
    {
        using var server = new LocalHttpServer(ServerReply.Ok("x"));
        using var http = new HttpService();
        // Sent as it stands, the line break would end this header and turn the rest of the value
        // into a second one.
        var options = new HttpCallOptions { Headers = new Dictionary<string, string> { ["X-A"] = "a\r\nX-Injected: 1" } };

        var result = await http.GetAsync(server.Url(), options);

        Assert.Equal(HttpErrorKind.InvalidRequest, result.Error);
        // The refusal has to come before anything reaches the server.
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData("https://time.example.invalid/utc", true)]
    [InlineData("https://time.example.invalid/utc", null)] // the tests switch it off for the process
    [InlineData("http://192.0.2.1/", true)]
    [InlineData("http://[2001:db8::1]/", true)]
    public async Task Remote_host_is_refused_at_once_while_switched_off(string url, bool? noRemote)
    {
        // Null leaves the choice to the process-wide setting, while true asks for the refusal
        // explicitly; both must behave alike.
        using var http = new HttpService(noRemote: noRemote);
        var watch = Stopwatch.StartNew();

        var get = await http.GetAsync(url);
        var head = await http.HeadAsync(url);

        Assert.Equal(HttpErrorKind.Network, get.Error);
        // A failed name lookup would be a Network error too, so the exact text is what proves that
        // the switch refused the call.
        Assert.Equal(RemoteAccess.RefusedText, get.ErrorText);
        Assert.Equal(HttpErrorKind.Network, head.Error);
        // Covers both calls together; a name lookup or connection attempt could take longer than
        // this.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), "a refused request must not wait for anything");
    }

    [Fact]
    public async Task Loopback_still_answers_while_switched_off_but_a_redirect_beyond_it_is_refused()
    {
        using var local = new LocalHttpServer(ServerReply.Ok("here"));
        using var redirect = new LocalHttpServer(new ServerReply(302, "", new Dictionary<string, string> { ["Location"] = "http://time.example.invalid/utc" }));
        using var http = new HttpService(noRemote: true);
        var watch = Stopwatch.StartNew();

        var ok = await http.GetAsync(local.Url());
        // The first hop is loopback and therefore allowed; its 302 points to a remote host. The
        // check has to apply to the redirect target as well, not just to the address the caller
        // passed.
        var redirected = await http.GetAsync(redirect.Url());

        Assert.True(ok.IsSuccess, ok.ToString());
        Assert.Equal(HttpErrorKind.Network, redirected.Error);
        // Contains rather than Equal, so the refusal may be wrapped in further text when it arises
        // during a redirect.
        Assert.Contains(RemoteAccess.RefusedText, redirected.ErrorText);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(2));
    }
}
