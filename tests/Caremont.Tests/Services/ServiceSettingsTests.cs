/*
 * Checks how service settings are parsed, validated and located. A capturing log sink is attached
 * for the length of a test, because a rejected value shows up in two places: a log line naming the
 * field, and the default left in the result. Most tests feed JSON text to Parse together with a
 * document name, which then has to appear in the log line. The rest cover the shipped settings, a
 * missing path and the order in which the path is chosen.
 */
using _Game.Scripts.Services;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.Services;

public sealed class ServiceSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each case starts with an
    /// empty log.
    /// </summary>
    private readonly CaptureLogSink _log = new();

    public ServiceSettingsTests() => Log.AddFlowSink(_log);
    public void Dispose() => Log.RemoveFlowSink(_log);

    [Fact]
    public void Shipped_file_loads_without_complaint()
    {
        var settings = ServiceSettings.LoadDefault();

        // Info lines are allowed here; any other level means the shipped settings were not
        // accepted as they stand.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
        // The time service is a deployment setting; the fallbacks answer until one is set.
        Assert.Equal("", settings.TimeServiceUrl);
        Assert.NotEmpty(settings.DateHeaderUrls);
        Assert.All(settings.DateHeaderUrls, u => Assert.StartsWith("https://", u));
        Assert.NotEmpty(settings.SntpServers);
        Assert.StartsWith("https://", settings.CountryLookupUrl);
        Assert.Equal(10, settings.RequestTimeoutSeconds);
    }

    [Fact]
    public void Valid_values_are_taken()
    {
        // Plain http is accepted for the country lookup here because its host is the loopback
        // address.
        var s = ServiceSettings.Parse("""
            { "timeServiceUrl": "https://clock.example/utc", "countryLookupUrl": "http://127.0.0.1:8080/c", "requestTimeoutSeconds": 2.5 }
            """, "services.json");

        Assert.Equal("https://clock.example/utc", s.TimeServiceUrl);
        Assert.Equal("http://127.0.0.1:8080/c", s.CountryLookupUrl);
        Assert.Equal(TimeSpan.FromSeconds(2.5), s.RequestTimeout);
        // Accepted values must log nothing at all, not even at Info level.
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Every row breaks one field only. Plain http to clock.example is refused, a number is not
    /// taken as a URL, and neither zero nor text is taken as a timeout.
    /// </summary>
    [Theory]
    [InlineData("""{ "timeServiceUrl": "http://clock.example/utc" }""", "timeServiceUrl")]
    [InlineData("""{ "timeServiceUrl": "ftp://clock.example/utc" }""", "timeServiceUrl")]
    [InlineData("""{ "countryLookupUrl": 42 }""", "countryLookupUrl")]
    [InlineData("""{ "countryLookupUrl": "not a url" }""", "countryLookupUrl")]
    [InlineData("""{ "requestTimeoutSeconds": 0 }""", "requestTimeoutSeconds")]
    [InlineData("""{ "requestTimeoutSeconds": "ten" }""", "requestTimeoutSeconds")]
    public void Bad_field_is_named_and_its_default_kept(string json, string field)
    {
        var s = ServiceSettings.Parse(json, "services.json");

        Assert.True(_log.Contains(LogLevel.Error, $"services.json: field '{field}'"));
        // All three defaults are compared whichever field was bad: the broken one must fall back,
        // and the absent ones must be unaffected.
        Assert.Equal(ServiceSettings.DefaultTimeServiceUrl, s.TimeServiceUrl);
        Assert.Equal(ServiceSettings.DefaultCountryLookupUrl, s.CountryLookupUrl);
        Assert.Equal(ServiceSettings.DefaultRequestTimeoutSeconds, s.RequestTimeoutSeconds);
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON but an array where an object is
    /// needed. Both end in an error and defaults, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[1, 2]")]
    public void Unreadable_document_gives_defaults(string json)
    {
        var s = ServiceSettings.Parse(json, "services.json");

        Assert.True(_log.Contains(LogLevel.Error, "services.json"));
        Assert.Equal(ServiceSettings.DefaultTimeServiceUrl, s.TimeServiceUrl);
    }

    [Fact]
    public void Missing_file_gives_defaults_with_a_warning()
    {
        // Nothing in this test creates the folder, so the path leads nowhere. A missing document
        // is only a warning, unlike an unreadable one, which is an error.
        var s = ServiceSettings.Load(Path.Combine(Path.GetTempPath(), "caremont-no-such-dir", "services.json"));

        Assert.True(_log.Contains(LogLevel.Warning, "not found"));
        Assert.Equal(ServiceSettings.DefaultCountryLookupUrl, s.CountryLookupUrl);
    }

    [Fact]
    public void Fallback_lists_keep_their_good_entries_and_name_the_bad_ones()
    {
        // Good and bad entries are mixed on purpose: one bad entry must cost only itself, not the
        // whole list.
        var s = ServiceSettings.Parse("""
            {
              "timeServiceUrl": "",
              "dateHeaderUrls": ["https://a.example/", "http://b.example/", 7, "http://127.0.0.1:9/"],
              "sntpServers": ["time.example", "10.0.0.1:1123", "[::1]:9", "ntp.example:0", "::1", "bad host!"],
              "sntpTimeoutSeconds": 0.5
            }
            """, "services.json");

        Assert.Equal("", s.TimeServiceUrl);
        Assert.Equal(new[] { "https://a.example/", "http://127.0.0.1:9/" }, s.DateHeaderUrls);
        // A host without a port gets 123, and the brackets around an IPv6 address are dropped.
        // Port 0, an IPv6 address without brackets and a name with a space are refused.
        Assert.Equal(new[] { new TimeServerAddress("time.example", 123), new TimeServerAddress("10.0.0.1", 1123), new TimeServerAddress("::1", 9) }, s.SntpServers);
        Assert.Equal(TimeSpan.FromSeconds(0.5), s.SntpTimeout);
        // The index in a field name is the position in the JSON list, not in the kept list:
        // "ntp.example:0" is reported as sntpServers[3], after three good entries.
        foreach (var field in new[] { "dateHeaderUrls[1]", "dateHeaderUrls[2]", "sntpServers[3]", "sntpServers[4]", "sntpServers[5]" })
            Assert.True(_log.Contains(LogLevel.Error, $"services.json: field '{field}'"), field);
    }

    /// <summary>
    /// Here the field itself has the wrong type or is out of range, so there are no entries to save
    /// and the whole default applies. A timeout of 500 shows that there is an upper limit as well.
    /// </summary>
    [Theory]
    [InlineData("""{ "dateHeaderUrls": "https://a.example/" }""", "dateHeaderUrls")]
    [InlineData("""{ "sntpServers": {} }""", "sntpServers")]
    [InlineData("""{ "sntpTimeoutSeconds": 0 }""", "sntpTimeoutSeconds")]
    [InlineData("""{ "sntpTimeoutSeconds": 500 }""", "sntpTimeoutSeconds")]
    public void Bad_fallback_field_is_named_and_its_default_kept(string json, string field)
    {
        var s = ServiceSettings.Parse(json, "services.json");

        Assert.True(_log.Contains(LogLevel.Error, $"services.json: field '{field}'"));
        Assert.Equal(ServiceSettings.DefaultDateHeaderUrls, s.DateHeaderUrls);
        Assert.Equal(ServiceSettings.DefaultSntpServers, s.SntpServers);
        Assert.Equal(ServiceSettings.DefaultSntpTimeoutSeconds, s.SntpTimeoutSeconds);
    }

    [Fact]
    public void The_services_file_is_the_option_then_the_environment_then_the_content_folder()
    {
        // The lookup is passed in as a function, so the real process environment is neither read
        // nor changed. The variable stays set in the first check to prove that the option wins
        // over it.
        var env = new Dictionary<string, string?> { [ServiceSettings.FileEnvironmentVariable] = "/tmp/from-env.json" };
        Assert.Equal(Path.GetFullPath("/tmp/option.json"), ServiceSettings.PathFor("/tmp/option.json", "/c", k => env.GetValueOrDefault(k)));
        Assert.Equal(Path.GetFullPath("/tmp/from-env.json"), ServiceSettings.PathFor(null, "/c", k => env.GetValueOrDefault(k)));
        Assert.Equal(Path.Combine("/c", ServiceSettings.FileName), ServiceSettings.PathFor(null, "/c", _ => null));
    }
}
