/*
 * Checks the leaderboard screen frame by frame: the player's climb to a new rank, the tabs, the
 * rows and the popup's registration. The board is filled in memory and its clock stands at Noon,
 * so scores hold still while the scope's clock drives the tweens. A test calls Arrange to set
 * where the player stands and where it was last shown, then UpdateScroll or a tab click. The
 * screen then stores the new rank and either jumps the list to the row or moves a copy of the row
 * there, which counts, settles and hides.
 */
using _Game.Scripts.UI.Leaderboard;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using Caremont.Tests.Hud;
using Quillfern.Leaderboard.Script;
using _Game.Scripts.Data.Core;

namespace Caremont.Tests.Leaderboard;

public sealed class LeaderBoardScreenTests : IDisposable
{
    // A Sunday noon: a Sunday-only competitor with target 2s scores s in both views.
    private static readonly DateTime Noon = new(2025, 3, 9, 12, 0, 0);
    private readonly HudScope _s = new();
    private readonly LeaderBoard _board;
    private readonly LeaderBoardScreen _screen;

    public LeaderBoardScreenTests()
    {
        var settings = new LeaderBoardSettings { userNames = { "Ann" }, countries = { new() { key = "us", flag = "flag-us" }, new() { key = "jp", flag = "flag-jp" } } };
        GameConfig.UserName = "Me";
        GameConfig.UserCountry = 1;
        _board = new LeaderBoard { key = "earnings" }.Bind(settings, null, () => Noon, new Random(1));
        // Has to come before the entries are added; otherwise the first view would find a new week
        // and replace them.
        _board.EnsureCurrentWeek();
        // 99 competitors scoring 1000, 999, … 902: with the player, 100 rows.
        for (var i = 0; i < 99; i++)
            _board._entries.Add(new LeaderboardEntry
            {
                user = new User { userName = "C" + i, countryIndex = i % 2, activeDays = { DayOfWeek.Sunday } },
                targetScore = 2 * (1000 - i),
                order = i,
            });
        _screen = LeaderBoardScreen.Build(_s.Canvas, _board, settings, _s.Scene.Tweens);
        _s.Views.Register(_screen.view);
        // Shown without a transition and laid out at once, so offsets and row positions can be
        // read before the first frame.
        _screen.view.Show(instant: true);
        _s.Canvas.EnsureLayout();
    }

    public void Dispose()
    {
        // The screen goes first, while the canvas and tweens it was built on are still there.
        _screen.Destroy();
        _s.Dispose();
    }

    private LeaderBoardEntry Copy => _screen.userDummyEntry;

    /// <summary>Puts the player at 0-based <paramref name="position"/> of both views, shown last at <paramref name="shownAt"/>.</summary>
    private void Arrange(int position, int shownAt, LeaderboardType type = LeaderboardType.Daily)
    {
        // Half a point places the player between two competitors: position 4 gives 996.5, below C3
        // with 997 and above C4 with 996. Points made on Sunday count in both views, whereas the
        // last shown rank and score are set for one view.
        PlayerPrefsUtility.SetDouble(_board.DayKey(DayOfWeek.Sunday), 1000 - position + 0.5);
        _board.SetUserRank(shownAt, type);
        _board.SetUserScore(500, type);
    }

    private bool Animating => _s.Scene.Tweens.IsTweening(LeaderBoardScreen.TweenId);

    [Theory]
    [InlineData(10, 4)]
    [InlineData(10, 9)]
    [InlineData(4, 40)]
    public void The_players_copy_counts_from_the_last_rank_for_a_second_then_settles_on_its_row_and_hides(int from, int to)
    {
        Arrange(to, from);

        _screen.UpdateScroll();

        Assert.True(_screen.IsAnimating);
        Assert.True(Copy.ActiveSelf);
        // The board counts ranks from 0 and the row shows them from 1.
        Assert.Equal(from + 1, Copy.ShownRank);
        Assert.Equal(500, Copy.ShownScore);
        // The new rank and score are stored when the animation starts, not when it ends.
        Assert.Equal(to, _board.GetUserRank(LeaderboardType.Daily));
        var newScore = 1000 - to + 0.5;
        Assert.Equal(newScore, _board.GetUserScore(LeaderboardType.Daily));

        var seen = new HashSet<int>();
        // 54 frames are 0.9 s. The steps after it reach 1.05 s, when the count is done, 1.3 s,
        // when the copy rests on its row, and 2.35 s, when it is hidden.
        for (var t = 0; t < 54; t++)
        {
            _s.Step();
            seen.Add(Copy.ShownRank);
        }
        // Still counting just before the second is up.
        Assert.True(_screen.IsAnimating);
        Assert.InRange(Copy.ShownRank, Math.Min(from, to) + 1, Math.Max(from, to) + 1);
        _s.StepSeconds(0.15);
        Assert.Equal(to + 1, Copy.ShownRank);
        Assert.Equal(newScore, Copy.ShownScore);
        Assert.True(seen.Count > 1);

        _s.StepSeconds(0.25);
        Assert.False(_screen.IsAnimating);
        var row = _screen.scrollRectExtension.GetItem(to);
        Assert.NotNull(row);
        // The copy does not scroll with the list, so the row's position is corrected by the scroll
        // offset before the two are compared.
        Assert.Equal(row!.AnchoredPosition.Y - _screen.scrollRectExtension.Offset.Y, Copy.AnchoredPosition.Y, 2);
        Assert.Equal(_screen.CentreOffset(to), _screen.scrollRectExtension.Offset.Y, 2);
        Assert.True(Copy.ActiveSelf);

        _s.StepSeconds(1.05);
        Assert.False(Copy.ActiveSelf);
        Assert.False(Animating);
        // The row itself must be fully visible once the copy no longer covers its place.
        Assert.Equal(1f, row.Alpha);
    }

    /// <summary>
    /// The first two cases do change rank, but a target in the last two rows gets the jump instead
    /// of the animation.
    /// </summary>
    [Theory]
    [InlineData(30, 98)] // second-to-last row
    [InlineData(30, 99)] // last row
    [InlineData(12, 12)] // where it stood last time
    [InlineData(150, 20)] // shown last in a longer list
    public void Without_an_animation_the_list_jumps_to_centre_the_players_row(int from, int to)
    {
        Arrange(to, from);

        _screen.UpdateScroll();

        Assert.False(_screen.IsAnimating);
        Assert.False(Copy.ActiveSelf);
        Assert.False(Animating);
        Assert.Equal(_screen.CentreOffset(to), _screen.scrollRectExtension.Offset.Y, 2);
        Assert.NotNull(_screen.scrollRectExtension.GetItem(to));
        Assert.True(_screen.Data[to].user.isLocalUser);
    }

    /// <summary>
    /// With 100 rows, -1 starts the count at 100 and a stored 100 shows as 101. The list is centred
    /// on the last row, index 99, in both cases.
    /// </summary>
    [Theory]
    [InlineData(-1, 100)] // nothing shown yet (a new player, a reset): from the last place, upwards
    [InlineData(100, 101)] // the row count
    public void A_stored_rank_outside_the_list_never_centres_a_row_outside_it(int stored, int firstShown)
    {
        Arrange(50, stored);

        _screen.UpdateScroll();

        Assert.True(_screen.IsAnimating);
        Assert.Equal(firstShown, Copy.ShownRank);
        var offset = _screen.scrollRectExtension.Offset.Y;
        Assert.InRange(offset, 0, _screen.scrollRectExtension.MaxOffset.Y);
        Assert.Equal(_screen.CentreOffset(99), offset, 2);
        // It only ever climbs towards the new place.
        var last = Copy.ShownRank;
        for (var t = 0; t < 60; t++)
        {
            _s.Step();
            if (!Copy.ActiveSelf) break;
            Assert.True(Copy.ShownRank <= last, $"{Copy.ShownRank} after {last}");
            last = Copy.ShownRank;
        }
        _s.StepSeconds(2.5);
        // A hidden copy keeps the last rank it showed, so the final value can still be read:
        // position 50 is rank 51.
        Assert.Equal(51, Copy.ShownRank);
        Assert.False(Copy.ActiveSelf);
    }

    [Fact]
    public void A_quick_tab_switch_finishes_the_first_animation_at_once_and_runs_the_second()
    {
        Arrange(4, 20, LeaderboardType.Weekly);
        Arrange(4, 30, LeaderboardType.Daily);
        // The screen starts on the daily view, so this click is a real switch and starts the
        // weekly run from rank 21.
        _screen.OnWeekButtonClicked();
        Assert.True(_screen.IsAnimating);
        Assert.False(_screen.weekButton.Interactable);
        _s.StepSeconds(0.1);

        _screen.OnTodayButtonClicked();

        Assert.Equal(LeaderboardType.Daily, _screen.currentTimeFrame);
        Assert.False(_screen.todayButton.Interactable);
        Assert.True(_screen.weekButton.Interactable);
        // The second run starts from the daily view's own stored rank, 30 + 1, and not from where
        // the first run had got to.
        Assert.Equal(31, Copy.ShownRank);
        // Nothing of the first run is left to hide the copy or stop the second midway.
        _s.StepSeconds(0.7);
        Assert.True(_screen.IsAnimating);
        Assert.True(Copy.ActiveSelf);
        // 1.2 s into the second run the count is over; the last step takes it to 2.3 s, past the
        // time the copy hides.
        _s.StepSeconds(0.5);
        Assert.Equal(5, Copy.ShownRank);
        _s.StepSeconds(1.1);
        Assert.False(Copy.ActiveSelf);
        Assert.Equal(4, _board.GetUserRank(LeaderboardType.Weekly));
        Assert.Equal(4, _board.GetUserRank(LeaderboardType.Daily));
    }

    [Fact]
    public void Rows_show_rank_flag_and_name_and_the_players_row_is_marked_and_wider()
    {
        Arrange(3, 3);
        // Position and last shown rank are equal, so the list jumps without an animation and the
        // rows can be read after one frame.
        _screen.UpdateScroll();
        _s.Step();

        var first = (LeaderBoardEntry)_screen.scrollRectExtension.GetItem(0)!;
        var mine = (LeaderBoardEntry)_screen.scrollRectExtension.GetItem(3)!;

        Assert.Equal(("#1", "C0", "flag-us", false), (first.rank.Text, first.username.Text, first.country.Sprite, first.localUserOnly.ActiveSelf));
        Assert.Equal(("#4", "Me", "flag-jp", true), (mine.rank.Text, mine.username.Text, mine.country.Sprite, mine.localUserOnly.ActiveSelf));
        // A negative width delta makes a competitor's row narrower than its parent, while the
        // player's row keeps the full width.
        Assert.Equal(-LeaderBoardEntry.OtherRowInset, first.rootRect.SizeDelta.X);
        Assert.Equal(0, mine.rootRect.SizeDelta.X);
        Assert.Contains("<sprite=0>", first.score.Text);
    }

    [Fact]
    public void Without_the_players_country_the_list_is_not_refreshed()
    {
        Arrange(4, 77);
        GameConfig.UserCountry = -1;

        _screen.UpdateScroll();

        // The stored rank is still 77 and not 4, so the call ended before it stored anything.
        Assert.Equal(77, _board.GetUserRank(LeaderboardType.Daily));
        Assert.False(_screen.IsAnimating);
    }

    [Fact]
    public void Showing_the_board_registers_it_as_an_open_popup_until_it_has_hidden()
    {
        Arrange(4, 4);
        // The rank is unchanged, so no rank animation mixes with showing and hiding. Each half
        // second gives the transition time to finish before the list of active views is checked.
        _screen.ShowLeaderboard();
        _s.StepSeconds(0.5);
        Assert.Contains(_screen.view, GameManager.ActiveViews);
        Assert.Equal(100, _screen.GetDataCount());

        _screen.OnClose();
        _s.StepSeconds(0.5);
        Assert.DoesNotContain(_screen.view, GameManager.ActiveViews);
    }
}
