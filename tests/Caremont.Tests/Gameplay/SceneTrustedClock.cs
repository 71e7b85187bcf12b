using System.Globalization;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Time;
using Caremont.Runtime.Core;
using Caremont.Runtime.Services;
using Caremont.Runtime.Timing;

namespace Caremont.Tests.Gameplay;

/// <summary>
/// The trusted clock of a hand-stepped scene, run as a headless game runs it: the real
/// <see cref="TimeManager"/> advanced by the scene's clock, synchronised from a time service
/// that answers the clock's own wall time. A test steps the one clock and the trusted time follows.
/// </summary>
internal static class SceneTrustedClock
{
    public static TimeManager Add(Scene scene, ManualClock clock)
    {
        // A game waits for the first answer before it builds the game scene: the clock starts set.
        TimeManager.CurrentTime = clock.UtcNow;
        TimeManager.Clock.HasTime = true;
        var http = new FakeHttpService
        {
            Responder = _ => HttpResult.Success(200, clock.UtcNow.ToString("o", CultureInfo.InvariantCulture)),
        };
        var settings = new ServiceSettings
        {
            TimeServiceUrl = "https://time.test/utc",
            DateHeaderUrls = Array.Empty<string>(),
            SntpServers = Array.Empty<TimeServerAddress>(),
        };
        return scene.CreateObject("Time").AddComponent(new TimeManager()).Init(http, clock, settings, new SntpClient(noRemote: true),
            new TimeTrust { Earliest = clock.UtcNow.AddYears(-1) }, monotonic: clock);
    }
}
