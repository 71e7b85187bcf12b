/*
 * Checks the world map against the levels of the loaded game configuration: where the stops lie,
 * how the route joins them and whether the camera keeps them in view. Each test builds its own
 * WorldMapScene from those levels and disposes it.
 */
using _Game.Scripts.Gameplay.Layout;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.UI.Locations;
using Caremont.Tests.Data;

namespace Caremont.Tests.UI;

public sealed class WorldMapTests : IDisposable
{
    private readonly PrefsScope _prefs = new();
    private readonly GameConfig _config = GameContent.Load();

    public void Dispose() => _prefs.Dispose();

    [Fact]
    public void Every_hospital_is_a_stop_in_its_own_country_and_the_route_runs_from_each_to_the_next()
    {
        using var world = new WorldMapScene(_config.levels, () => 0);
        var levels = _config.levels;
        var stops = world.Stops;
        Assert.Equal(levels.Count, stops.Count);
        for (var i = 0; i < stops.Count; i++)
        for (var k = i + 1; k < stops.Count; k++)
        {
            var apart = Vector3.Distance(stops[i], stops[k]);
            Assert.True(apart > 2f, $"stops {i} and {k} overlap");
            // Neighbours in one country, an ocean away from the others.
            if (levels[i].country == levels[k].country) Assert.True(apart < 9f, $"stops {i} and {k} of {levels[i].country} are {apart:0.0} apart");
            else Assert.True(apart > 8f, $"stops {i} and {k} of two countries are {apart:0.0} apart");
        }
        for (var i = 0; i < stops.Count; i++)
        {
            Assert.True(Vector3.Distance(stops[i], world.RoutePoint(i, 0)) < 1e-4f);
            // The remainder closes the route into a loop: the last leg ends at stop 0.
            Assert.True(Vector3.Distance(stops[(i + 1) % stops.Count], world.RoutePoint(i, 1)) < 1e-4f);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(2560, 1440)]
    [InlineData(720, 1280)]
    public void The_map_shows_every_stop_clear_of_the_edges(float width, float height)
    {
        using var world = new WorldMapScene(_config.levels, () => 0);
        // Takes width over height, 720 / 1280 = 0.5625 for the portrait row, and must precede
        // Project.
        world.SetMapCamera(width / height);
        foreach (var stop in world.Stops)
        {
            var p = world.Project(stop);
            // Projected positions are fractions of the window.
            Assert.InRange(p.X, 0.1f, 0.9f);
            Assert.InRange(p.Y, 0.15f, 0.85f);
        }
    }
}
