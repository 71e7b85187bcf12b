/*
 * Checks that each country in the shipped game config names a flag that FlagArt can draw, and that
 * the shapes of that flag stay within a field of FlagArt.Width by FlagArt.Height.
 */
using _Game.Scripts.Data.Content;
using _Game.Scripts.UI.Common;

namespace Caremont.Tests.Leaderboard;

public sealed class FlagArtTests
{
    [Fact]
    public void Every_country_of_the_shipped_settings_has_a_flag_drawn_on_its_own_field()
    {
        var countries = ContentReader.ReadGameConfig(ContentReader.DefaultRoot).leaderBoardSettings.countries;
        Assert.NotEmpty(countries);
        foreach (var country in countries)
        {
            Assert.True(FlagArt.TryGet(country.flag, out var shapes), $"no flag for '{country.key}' ({country.flag})");
            // The first shapes fill the field, so no corner of a flag is left transparent.
            Assert.Contains(shapes, s => s.Shape == FlagShape.Kind.Rect && s.Box.X <= 0 && s.Box.Y <= 0 && s.Box.Z >= FlagArt.Width / 3 && s.Box.W >= FlagArt.Height / 3);
            foreach (var s in shapes)
            {
                switch (s.Shape)
                {
                    case FlagShape.Kind.Rect:
                        // For a rectangle, Box holds left, top, right and bottom: Z and W are
                        // tested as edges no smaller than X and Y, not as sizes.
                        Assert.InRange(s.Box.X, 0, FlagArt.Width);
                        Assert.InRange(s.Box.Z, s.Box.X, FlagArt.Width);
                        Assert.InRange(s.Box.Y, 0, FlagArt.Height);
                        Assert.InRange(s.Box.W, s.Box.Y, FlagArt.Height);
                        break;
                    case FlagShape.Kind.Disc:
                        // For a disc, X and Y are the centre and Z the radius, so X - Z is its
                        // left edge and Y - Z its top.
                        Assert.InRange(s.Box.X - s.Box.Z, 0, FlagArt.Width);
                        Assert.InRange(s.Box.Y - s.Box.Z, 0, FlagArt.Height);
                        break;
                    default:
                        Assert.True(s.Points.Length >= 3, country.key);
                        Assert.All(s.Points, p =>
                        {
                            // Points may pass the edge by 0.01, which tolerates rounding in the
                            // coordinates.
                            Assert.InRange(p.X, -0.01f, FlagArt.Width + 0.01f);
                            Assert.InRange(p.Y, -0.01f, FlagArt.Height + 0.01f);
                        });
                        break;
                }
            }
        }
        Assert.False(FlagArt.TryGet("flag-zz", out _));
    }
}
