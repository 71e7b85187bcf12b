/*
 * Prepares a leaderboard with a fixed clock and a seeded random source, then shows it as if the
 * player had just climbed. Open does the work for the three board entries: it binds the board,
 * tops up the day's and the week's earnings, builds the screen, and sets back the remembered rank
 * and score before showing it. Flags is separate and only lays out the configured countries in a
 * grid.
 */
using _Game.Scripts.UI.Leaderboard;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;
using Quillfern.Leaderboard.Script;

namespace _Game.Scripts.UI.Gallery;

/// <summary>The leaderboard on a Wednesday afternoon, the player climbing since last time.</summary>
internal static class LeaderboardGallery
{
    public static void Today(GalleryContext c) => Open(c, LeaderboardType.Daily, freeze: false);
    public static void TodayMoving(GalleryContext c) => Open(c, LeaderboardType.Daily, freeze: true);
    public static void WeekMoving(GalleryContext c) => Open(c, LeaderboardType.Weekly, freeze: true);

    /// <summary>Every country's flag with its key, large, for checking the drawings.</summary>
    public static void Flags(GalleryContext c)
    {
        var view = UiKit.Popup(c.Canvas, "Gallery", "Flags");
        var card = UiKit.Card(view, "Card", new Vector2(1180, 640));
        var countries = GameConfig.Instance.leaderBoardSettings.countries;
        for (var i = 0; i < countries.Count; i++)
        {
            // Six columns 200 apart and rows 150 apart, measured from the card's centre. Index 7
            // is column 1, row 1, so x is -300 and y is -80. Four rows fit the 640-high card,
            // which is room for 24 countries; a fifth would start at y 370, below its edge.
            var x = -500 + i % 6 * 200;
            var y = -230 + i / 6 * 150;
            var frame = UiKit.Panel(card, "Frame" + i, new Vector2(0.5f), new Vector2(x, y), new Vector2(154, 104), Color.FromHex("#D5DCE2"), 8);
            frame.Add(new UIImage("Flag", countries[i].flag) { RaycastTarget = false }).Stretch(2, 2, 2, 2);
            UiKit.Label(card, "Key" + i, countries[i].key, 20, UiKit.Ink, bold: true).Place(new Vector2(0.5f), new Vector2(x, y + 66), new Vector2(150, 26));
        }
        c.Views.Register(view);
        view.Show(instant: true);
    }

    private static void Open(GalleryContext c, LeaderboardType tab, bool freeze)
    {
        var config = GameConfig.Instance;
        var settings = config.leaderBoardSettings;
        // A board created here stays local; it is not stored back in the configuration.
        var board = config.earningsLeaderBoard ?? new LeaderBoard { key = "earnings" };
        var wednesday = new DateTime(2025, 3, 12, 15, 30, 0);
        var now = wednesday;
        // The lambda reads the variable now on each call, so assigning to now later moves the
        // board's clock. The fixed seed makes the random sequence repeat between runs.
        board.Bind(settings, null, () => now, new Random(7));
        GameConfig.UserName = "Mila Novak";
        var japan = settings.countries.FindIndex(k => k.key == "jp");
        // FindIndex gives -1 when no country has that key, which becomes 0, the first country.
        GameConfig.UserCountry = Math.Max(0, japan);

        board.InitBoard();
        // Today's earnings about 120th of the day, the week's about 85th of the week.
        board.AddUserScore(board.GetDataAsync(LeaderboardType.Daily)[120].user.currentScore * 1.001);
        var weekTarget = board.GetDataAsync(LeaderboardType.Weekly)[85].user.currentScore * 1.001;
        // The day's earnings were added first and may already count towards the week, so only the
        // rest is added. With a target of 500 and 120 already earned, 380 is missing.
        var missing = weekTarget - board.GetUserScoreThisWeek();
        if (missing > 0)
        {
            // Two days back is the Monday of the same week, so the sum goes to the week and not to
            // today. The clock must return to Wednesday before the screen is built.
            now = wednesday.AddDays(-2);
            board.AddUserScore(missing);
            now = wednesday;
        }

        var screen = LeaderBoardScreen.Build(c.Canvas, board, settings, c.Scene.Tweens);
        c.Views.Register(screen.view);
        if (tab == LeaderboardType.Weekly) screen.OnWeekButtonClicked();
        var rank = board.GetDataAsync(tab).FindIndex(e => e.user.isLocalUser);
        // Last time the player stood lower and had earned less.
        board.SetUserRank(rank + 37, tab);
        // Read at the player's present index, so a score of 1000 is remembered as 550 and the
        // count has a distance to climb.
        board.SetUserScore(board.GetDataAsync(tab)[rank].user.currentScore * 0.55, tab);
        screen.view.Show();
        // Caught halfway, so a screenshot shows the copy counting its way up.
        if (freeze) c.Scene.Tweens.DelayedCall(0.75f, () => c.Scene.Tweens.Pause(LeaderBoardScreen.TweenId), realTime: true);
    }
}
