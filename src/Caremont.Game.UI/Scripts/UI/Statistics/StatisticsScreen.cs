/*
 * Draws the statistics popup from the history kept by a StatisticsTracker, which it only reads.
 * Build attaches the component, hands it the tracker and creates all elements once; after that
 * Refresh only rewrites texts, bars and lines. Refresh runs when the view starts to show and then
 * from Update about once a second while it is open. The nested Plot draws both line charts: it
 * averages the minutes down to a bounded number of points and scales them to a round maximum.
 */
using _Game.Scripts.Routing;
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Statistics;

/// <summary>
/// Where the money comes from: earnings per second over this session and over the last day of
/// play, each room's share, patients per hour, time played, money earned while away, boosts and
/// videos, and the locations cleared with the time each took. The view GamePlay/Statistics.
/// </summary>
public sealed class StatisticsScreen : Component
{
    public const string ViewName = "Statistics";
    /// <summary>
    /// Number of room rows built in advance. FillRooms pairs them by index with the level's
    /// generators and hides the rows left over.
    /// </summary>
    public const int MaxRoomBars = 6;
    /// <summary>
    /// Number of rows for cleared locations. With a longer history, Refresh shows the most recent
    /// ones.
    /// </summary>
    public const int MaxClearedRows = 4;
    private static readonly Vector2 CardSize = new(1040, 600);

    /// <summary>
    /// Set by BuildTree. Update and IsOpen read it without a null check, so the component has to be
    /// created through Build.
    /// </summary>
    public UIView view = null!;
    private StatisticsTracker? _tracker;
    private Plot _session = null!, _day = null!;
    private readonly UIText[] _roomNames = new UIText[MaxRoomBars];
    private readonly UIImage[] _roomBars = new UIImage[MaxRoomBars];
    private readonly UIText[] _roomShares = new UIText[MaxRoomBars];
    private readonly UIElement[] _roomRows = new UIElement[MaxRoomBars];
    private readonly UIText[] _cleared = new UIText[MaxClearedRows];
    private UIText _timePlayed = null!, _perHour = null!, _away = null!, _boosts = null!, _videos = null!;
    /// <summary>
    /// Seconds left until the next redraw. Update counts it down and Refresh sets it back to 1.
    /// </summary>
    private double _refresh;

    /// <summary>
    /// The way to create the screen, because it fills the fields that Update needs. The tracker may
    /// be null: the popup still opens, but Refresh leaves its figures and plots untouched.
    /// </summary>
    public static StatisticsScreen Build(GameObject owner, UIElement canvas, StatisticsTracker? tracker)
    {
        var screen = owner.AddComponent<StatisticsScreen>();
        screen._tracker = tracker;
        screen.BuildTree(canvas);
        return screen;
    }

    /// <summary>
    /// A view that is hiding does not count as open, so the redraws stop as soon as closing begins.
    /// </summary>
    public bool IsOpen => view.State is ViewState.Showing or ViewState.Visible;

    private void BuildTree(UIElement canvas)
    {
        view = UiKit.Popup(canvas, nameof(UIViewId.GamePlay), ViewName);
        // The fitted area is 20 larger than the card each way, which keeps a margin of 10 around
        // it on a tight screen.
        var fit = view.Add(new FitToScreen("Fit", CardSize + new Vector2(20, 20)));
        var card = UiKit.Card(fit, "Card", CardSize);
        card.Color = UiKit.CardTint;
        var header = UiKit.Panel(card, "Header", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(CardSize.X, 84), UiKit.Teal, 24);
        header.Pivot = new Vector2(0.5f, 0);
        // The header is 84 high with rounded corners. This square strip covers it from 56 to 84,
        // so only the upper corners look round.
        var seam = UiKit.Panel(card, "HeaderSeam", new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(CardSize.X, 28), UiKit.Teal);
        seam.Pivot = new Vector2(0.5f, 0);
        var title = UiKit.Label(card, "Title", Localization.Get("ui.stats.title"), 36, Color.White, bold: true);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(600, 52), new Vector2(0.5f, 0));
        var close = UiKit.Button(card, "Close", "×", new Vector2(1, 0), new Vector2(-44, 42), new Vector2(54, 54), UiKit.Coral);
        close.OnClick.AddListener(() => view.Hide());

        // The plots stack in the left column: the first runs from 98 to 338, the second from 346
        // to 582, inside a card 600 high.
        _session = new Plot(card, "SessionPlot", new Vector2(24, 98), new Vector2(600, 240), Localization.Get("ui.stats.session"), UiKit.Teal);
        _day = new Plot(card, "DayPlot", new Vector2(24, 346), new Vector2(600, 236), Localization.Get("ui.stats.day"), UiKit.Coral);

        var right = card.Add(new UIElement("Right"));
        right.Place(Vector2.Zero, new Vector2(648, 96), new Vector2(368, 490), Vector2.Zero);
        var roomsTitle = UiKit.Label(right, "RoomsTitle", Localization.Get("ui.stats.rooms"), 20, UiKit.Ink, bold: true, align: TextAlign.Left);
        roomsTitle.Place(Vector2.Zero, Vector2.Zero, new Vector2(368, 28), Vector2.Zero);
        for (var i = 0; i < MaxRoomBars; i++)
        {
            var row = right.Add(new UIElement("Room" + i));
            row.Place(Vector2.Zero, new Vector2(0, 32 + i * 30), new Vector2(368, 26), Vector2.Zero);
            _roomNames[i] = UiKit.Label(row, "Name", "", 15, UiKit.InkSoft, align: TextAlign.Left);
            _roomNames[i].Place(Vector2.Zero, Vector2.Zero, new Vector2(130, 26), Vector2.Zero);
            var track = UiKit.Panel(row, "Track", Vector2.Zero, new Vector2(134, 5), new Vector2(176, 16), UiKit.Mint, 8);
            track.Pivot = Vector2.Zero;
            track.RaycastTarget = false;
            // The bar fills its track, and FillRooms shows the share through FillAmount, from 0 to
            // 1, without resizing the element.
            _roomBars[i] = track.Add(new UIImage("Bar") { Color = UiKit.TealLight, CornerRadius = 8, FillMethod = FillMethod.Horizontal, RaycastTarget = false });
            _roomBars[i].Stretch();
            _roomShares[i] = UiKit.Label(row, "Share", "", 15, UiKit.Ink, bold: true, align: TextAlign.Right);
            _roomShares[i].Place(new Vector2(1, 0), Vector2.Zero, new Vector2(54, 26), new Vector2(1, 0));
            // The row itself is kept so that FillRooms can hide name, bar and share in one step.
            _roomRows[i] = row;
        }

        var facts = right.Add(new UIElement("Facts"));
        facts.Place(Vector2.Zero, new Vector2(0, 218), new Vector2(368, 150), Vector2.Zero);
        _timePlayed = Fact(facts, 0, "ui.stats.time_played");
        _perHour = Fact(facts, 1, "ui.stats.served_per_hour");
        _away = Fact(facts, 2, "ui.stats.away");
        _boosts = Fact(facts, 3, "ui.stats.boosts");
        _videos = Fact(facts, 4, "ui.stats.videos");

        var clearedTitle = UiKit.Label(right, "ClearedTitle", Localization.Get("ui.stats.cleared"), 20, UiKit.Ink, bold: true, align: TextAlign.Left);
        clearedTitle.Place(Vector2.Zero, new Vector2(0, 370), new Vector2(368, 28), Vector2.Zero);
        // The rows start out blank; Refresh decides which location each one shows.
        for (var i = 0; i < MaxClearedRows; i++)
        {
            _cleared[i] = UiKit.Label(right, "Cleared" + i, "", 15, UiKit.InkSoft, align: TextAlign.Left);
            _cleared[i].Place(Vector2.Zero, new Vector2(0, 400 + i * 23), new Vector2(368, 22), Vector2.Zero);
        }

        view.Hide(true);
        view.Blocking = ViewBlocking.UntilHidden;
        // Redraws on every opening, so the figures are current at once and do not wait for the
        // countdown in Update.
        view.ShowStarted.AddListener(OnShow);
    }

    /// <summary>
    /// Adds a caption on the left and a value on the right, and returns only the value. The caption
    /// is looked up here once; Refresh later changes just the value.
    /// </summary>
    private static UIText Fact(UIElement parent, int row, string key)
    {
        var name = UiKit.Label(parent, "Label" + row, Localization.Get(key), 16, UiKit.InkSoft, align: TextAlign.Left);
        name.Place(Vector2.Zero, new Vector2(0, row * 29), new Vector2(240, 26), Vector2.Zero);
        var value = UiKit.Label(parent, "Value" + row, "", 17, UiKit.Ink, bold: true, align: TextAlign.Right);
        value.Place(new Vector2(1, 0), new Vector2(0, row * 29), new Vector2(150, 26), new Vector2(1, 0));
        return value;
    }

    private void OnShow() => Refresh();

    protected override void Update()
    {
        if (!IsOpen) return;
        // Uses unscaled time, so a paused or sped-up game does not change how often the figures
        // are redrawn.
        _refresh -= Time.UnscaledDeltaTime;
        if (_refresh > 0) return;
        Refresh();
    }

    /// <summary>Redraws every figure from the history (once a second while open).</summary>
    public void Refresh()
    {
        // Reset before the tracker check, so that a screen without a tracker also comes back here
        // only once a second.
        _refresh = 1;
        var tracker = _tracker;
        if (tracker == null) return;
        var h = tracker.History;
        // The minute under way joins the line once it is half over, so a restart does not read as a drop to nothing.
        var partial = tracker.SecondsThisMinute >= 30 ? tracker.EarnedThisMinute / tracker.SecondsThisMinute : double.NaN;
        var points = h.Points;
        // The session's minutes are the tail of the stored points. The smaller of the two counts
        // keeps the start index from going negative when fewer points are stored than the session
        // has counted.
        var session = Math.Min(h.SessionPoints, points.Count);
        // With 300 stored points and 45 in this session, the first plot starts at index 255 and
        // draws 45, while the second draws all 300.
        _session.Show(points, points.Count - session, session, partial);
        _day.Show(points, 0, points.Count, partial);

        FillRooms(h);
        _timePlayed.Text = DurationFormat.Short(h.PlaySeconds);
        _perHour.Text = ServedPerHour(points);
        _away.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, h.AwayMoney, false, true);
        _boosts.Text = h.Boosts.ToString(CultureInfo.InvariantCulture);
        // Unlike the other facts, this count comes from AdManager and not from the history.
        _videos.Text = _Game.Scripts.Services.AdManager.TotalRewardedVideosWatched.ToString(CultureInfo.InvariantCulture);
        var locations = h.Locations;
        for (var i = 0; i < MaxClearedRows; i++)
        {
            // Picks the last four locations, oldest first. With six cleared, the rows show indexes
            // 2 to 5, numbered 3 to 6.
            var at = locations.Count - MaxClearedRows + i;
            // Up to four locations fill the rows from the top; the formula above would give
            // negative indexes for fewer than four.
            if (locations.Count <= MaxClearedRows) at = i;
            // The number shown is the position in the whole history, not the row. Rows past the
            // end are blank, except that the first one carries a notice when nothing has been
            // cleared.
            _cleared[i].Text = at >= 0 && at < locations.Count
                ? (at + 1).ToString(CultureInfo.InvariantCulture) + ". " + Localization.Get(locations[at].Title) + RoundLabel(locations[at].Round) + "  " + DurationFormat.Short(locations[at].Seconds)
                : i == 0 && locations.Count == 0 ? Localization.Get("ui.stats.none_cleared") : "";
        }
    }

    /// <summary>" (round 2)" for a hospital played again after the last one; nothing the first time.</summary>
    public static string RoundLabel(int round) =>
        round > 1 ? string.Format(CultureInfo.InvariantCulture, " (round {0})", round) : "";

    /// <summary>Patients over the last hour of play (or what there is of it), per hour.</summary>
    public static string ServedPerHour(IReadOnlyList<MinutePoint> points)
    {
        // Each point stands for one minute, so at most the last 60 are counted. With no points
        // there is no rate, and a dash is shown instead of dividing by zero.
        var n = Math.Min(60, points.Count);
        if (n == 0) return "—";
        var served = 0;
        for (var i = points.Count - n; i < points.Count; i++) served += points[i].Served;
        // Scales a shorter span up to an hour: 10 patients in 20 minutes give 10 * 60 / 20 = 30.
        return CurrencyFormat.GetShortNotation(Math.Round(served * 60.0 / n));
    }

    private void FillRooms(PlayHistory h)
    {
        // Takes the rooms from the level being played, and from GameConfig when there is no game
        // manager, level or configuration.
        var config = GameManager.instance?.CurrentLevel?.levelConfig ?? GameConfig.CurrentLevelObject;
        double total = 0;
        // The total covers every room in the history, including those without a bar, so the
        // visible shares can add up to less than 100%.
        foreach (var (_, v) in h.RoomEarnings) total += v;
        for (var i = 0; i < MaxRoomBars; i++)
        {
            // Null when there is no configuration or it has fewer rooms than rows; the row is then
            // hidden and skipped.
            var room = config != null && i < config.generators.Count ? config.generators[i] : null;
            _roomRows[i].SetActive(room != null);
            if (room == null) continue;
            // A room that has earned nothing yet has no entry and counts as 0. The next line
            // likewise gives 0 when the total is 0, so the division cannot produce NaN.
            var earned = h.RoomEarnings.TryGetValue(room.key, out var v) ? v : 0;
            var share = total > 0 ? earned / total : 0;
            _roomNames[i].Text = Localization.Get(room.localizedGeneratorName);
            _roomBars[i].FillAmount = (float)share;
            // Each share is rounded by itself: 30 out of 120 reads "25%", but the column need not
            // sum to exactly 100.
            _roomShares[i].Text = (share * 100).ToString("0", CultureInfo.InvariantCulture) + "%";
        }
    }

    /// <summary>One line plot with its frame, axes and short-notation ticks.</summary>
    private sealed class Plot
    {
        /// <summary>
        /// Upper limit for the averaged points of a line, so the drawing cost stays bounded however
        /// long the history grows.
        /// </summary>
        public const int MaxDrawnPoints = 240;
        private const float Left = 70, Bottom = 28, Top = 34;
        private readonly UIPolyline _line;
        private readonly UIText[] _yTicks = new UIText[3];
        private readonly UIImage[] _grid = new UIImage[2];
        private readonly UIText[] _xTicks = new UIText[3];
        private readonly UIText _empty;
        /// <summary>
        /// Reused by each Show call. The extra place is for the minute under way, which is added
        /// after the averaged points.
        /// </summary>
        private readonly Vector2[] _buffer = new Vector2[MaxDrawnPoints + 1];

        /// <summary>
        /// Builds the frame and all ticks once. The margins around the drawing area leave room for
        /// the title above, the amounts on the left and the times below.
        /// </summary>
        public Plot(UIElement parent, string name, Vector2 position, Vector2 size, string title, Color color)
        {
            var root = UiKit.Panel(parent, name, Vector2.Zero, position, size, UiKit.CardColor, 16);
            root.Pivot = Vector2.Zero;
            root.RaycastTarget = false;
            var t = UiKit.Label(root, "Title", title, 18, UiKit.Ink, bold: true, align: TextAlign.Left);
            t.Place(Vector2.Zero, new Vector2(14, 6), new Vector2(size.X - 28, 26), Vector2.Zero);
            var area = root.Add(new UIElement("Area"));
            area.Stretch(left: Left, top: Top, right: 16, bottom: Bottom);
            // Gridlines at a half and the top, axes on the left and at the bottom.
            for (var g = 1; g <= 2; g++)
            {
                var grid = _grid[g - 1] = area.Add(new UIImage("Grid" + g) { Color = UiKit.Mint, RaycastTarget = false });
                // Vertical anchors count from the top, so the first line lies at 0.5 and the
                // second at 0. Moving AnchorMax to the right edge stretches the line across the
                // area.
                grid.Place(new Vector2(0, 1 - g * 0.5f), Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f));
                grid.AnchorMax = new Vector2(1, 1 - g * 0.5f);
            }
            var xAxis = area.Add(new UIImage("XAxis") { Color = UiKit.InkSoft, RaycastTarget = false });
            xAxis.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(0, 2), new Vector2(0, 0.5f));
            xAxis.AnchorMax = new Vector2(1, 1);
            var yAxis = area.Add(new UIImage("YAxis") { Color = UiKit.InkSoft, RaycastTarget = false });
            yAxis.Place(Vector2.Zero, Vector2.Zero, new Vector2(2, 0), new Vector2(0.5f, 0));
            yAxis.AnchorMax = new Vector2(0, 1);
            _line = area.Add(new UIPolyline("Line") { Color = color, Thickness = 2.5f });
            _line.Stretch();
            for (var i = 0; i < 3; i++)
            {
                _yTicks[i] = UiKit.Label(area, "Y" + i, "", 14, UiKit.InkSoft, align: TextAlign.Right);
                // Tick 0 sits at the bottom, 1 at the middle and 2 at the top, which is the order
                // in which Show writes zero, half and maximum.
                _yTicks[i].Place(new Vector2(0, 1 - i * 0.5f), new Vector2(-8, 0), new Vector2(60, 20), new Vector2(1, 0.5f));
                _xTicks[i] = UiKit.Label(area, "X" + i, "", 14, UiKit.InkSoft, align: i == 0 ? TextAlign.Left : i == 1 ? TextAlign.Center : TextAlign.Right);
                // The pivot uses the same fraction as the anchor, so the outer labels stay inside
                // the ends of the axis and the middle one is centred.
                _xTicks[i].Place(new Vector2(i * 0.5f, 1), new Vector2(0, 4), new Vector2(90, 20), new Vector2(i * 0.5f, 0));
            }
            _empty = UiKit.Label(area, "Empty", Localization.Get("ui.stats.too_little"), 16, UiKit.InkSoft);
            _empty.Stretch();
        }

        /// <summary><paramref name="count"/> minutes from <paramref name="from"/>, and the minute under way when known.</summary>
        public void Show(IReadOnlyList<MinutePoint> points, int from, int count, double partialPerSecond)
        {
            // NaN means that the current minute is left out. Otherwise it counts as one more
            // value, so a single finished minute plus the current one is enough for a line.
            var values = count + (double.IsNaN(partialPerSecond) ? 0 : 1);
            _empty.SetActive(values < 2);
            // No gridlines through the placeholder text while there is nothing to scale.
            foreach (var g in _grid) g.SetActive(values >= 2);
            // Cleared before the early return too, so no old line is left behind the placeholder
            // text.
            _line.ClearPoints();
            if (values < 2)
            {
                foreach (var l in _yTicks) l.Text = "";
                foreach (var l in _xTicks) l.Text = "";
                return;
            }
            // Averages of equal runs of minutes, so a day of play stays a few hundred strokes.
            var drawn = Math.Min(MaxDrawnPoints, count);
            var n = 0;
            for (var b = 0; b < drawn; b++)
            {
                // Splits the minutes into adjoining runs, each ending where the next starts, so
                // every minute is used once. For 600 minutes and 240 points the first runs are 0
                // to 2 and 2 to 5. The multiplication is done in long to keep it from overflowing.
                var start = from + (int)((long)b * count / drawn);
                var end = from + (int)((long)(b + 1) * count / drawn);
                double sum = 0;
                for (var i = start; i < end; i++) sum += points[i].Earned;
                // Stores the run's mean earnings per minute, divided down to a per-second rate.
                // Only Y matters here; the horizontal position is worked out when the points are
                // added to the line.
                _buffer[n++] = new Vector2(0, (float)(sum / Math.Max(1, end - start) / StatisticsTracker.MinuteSeconds));
            }
            // This value is already per second and goes in unaveraged as the last point, at the
            // right edge.
            if (!double.IsNaN(partialPerSecond)) _buffer[n++] = new Vector2(0, (float)partialPerSecond);
            double max = 0;
            for (var i = 0; i < n; i++) max = Math.Max(max, _buffer[i].Y);
            // The averaged values set the scale, not the raw minutes. If all are zero, top is 0
            // and the line is drawn flat along the bottom instead of dividing by zero.
            var top = NiceCeiling(max);
            for (var i = 0; i < n; i++)
                _line.AddPoint(new Vector2(n == 1 ? 1 : (float)i / (n - 1), top > 0 ? (float)(_buffer[i].Y / top) : 0));
            _yTicks[0].Text = "0";
            _yTicks[1].Text = CurrencyFormat.GetShortNotation(top / 2) + "/s";
            _yTicks[2].Text = CurrencyFormat.GetShortNotation(top) + "/s";
            // Counts finished minutes only. With 90 of them, the left label stands for 90 minutes
            // ago and the middle one for 45.
            var span = count * StatisticsTracker.MinuteSeconds;
            _xTicks[0].Text = "-" + DurationFormat.Coarse(span);
            _xTicks[1].Text = "-" + DurationFormat.Coarse(span / 2);
            _xTicks[2].Text = Localization.Get("ui.stats.now");
        }

        /// <summary>1, 2 or 5 times a power of ten at or above <paramref name="v"/>, so the ticks read round.</summary>
        public static double NiceCeiling(double v)
        {
            // Written as a negated comparison so that NaN is caught along with zero and negative
            // values. Infinity gives 0 as well, which Show treats as having no scale.
            if (!(v > 0) || !double.IsFinite(v)) return 0;
            var p = Math.Pow(10, Math.Floor(Math.Log10(v)));
            // Takes the first step that reaches the value. For 340 the power is 100, and 100 and
            // 200 are too small, so the result is 500; 700 goes on to 1000.
            foreach (var m in new[] { 1.0, 2.0, 5.0, 10.0 })
                if (m * p >= v) return m * p;
            // Reached only if rounding in the logarithm or the power leaves even the largest step
            // just below the value.
            return 10 * p;
        }
    }
}
