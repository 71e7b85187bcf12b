using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.Session;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

using Quillfern.Leaderboard.Script;

namespace _Game.Scripts.UI.Leaderboard;

/// <summary>
/// The board in a recycling list with a today and a this-week tab. Every refresh animates the
/// player's row from the rank and score shown last time: a floating copy counts its rank and
/// score while the list scrolls to the new place, then settles onto the real row and hides.
/// </summary>
public sealed class LeaderBoardScreen
{
    /// <summary>Every animation of the player's row carries this id.</summary>
    public const int TweenId = 450;
    private static readonly object TweenKey = TweenId;
    public const float RowSpacing = 8;
    public const float SettleSeconds = 0.2f;
    public const float HideAfterSeconds = 1f;

    private static readonly Color TabOn = UiKit.Teal;
    private static readonly Color TabOff = UiKit.Mint;

    public readonly UIButton todayButton;
    public readonly UIButton weekButton;
    public readonly UIRecyclingList scrollRectExtension;
    public LeaderboardType currentTimeFrame = LeaderboardType.Daily;
    /// <summary>Ranks per second of the rank animation.</summary>
    public float scrollSpeed = 1;
    public Ease scrollTween = Ease.OutSine;
    public readonly List<UIButton> closeButton = new();
    public readonly UIView view;
    /// <summary>Makes one row of the list.</summary>
    public readonly Func<UIElement> cellPrefab;
    public readonly LeaderBoard leaderBoard;
    /// <summary>The floating copy of the player's row, outside the list.</summary>
    public readonly LeaderBoardEntry userDummyEntry;
    private List<LeaderboardEntry> _data = new();

    private readonly LeaderBoardSettings _settings;
    private readonly TweenManager _tweens;
    private readonly UIElement _dummyLayer;
    private readonly UIText _subtitle;
    private bool _isAnimating;
    // The player's real row is dimmed while its copy floats, so the board never shows two of them.
    private bool _dimPlayerRow;
    private int _countedRank;

    /// <summary>The screen of the running game.</summary>
    public static LeaderBoardScreen? instance => SessionContext.Current?.Get<LeaderBoardScreen>();

    /// <summary>True while the player's row is animating.</summary>
    public static bool isAnimatingPosition => instance?._isAnimating == true;

    public bool IsAnimating => _isAnimating;
    public IReadOnlyList<LeaderboardEntry> Data => _data;

    public LeaderBoardScreen(UIElement parent, LeaderBoard board, LeaderBoardSettings settings, TweenManager tweens)
    {
        leaderBoard = board;
        _settings = settings;
        _tweens = tweens;
        cellPrefab = () => new LeaderBoardEntry();

        (view, var card) = ScreenChrome.Frame(parent, nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.Leaderboard), new Vector2(860, 640));
        view.Layer = 8;
        var crown = UiKit.Label(card, "Crown", "♛", 40, UiKit.Sun, bold: true);
        crown.Place(new Vector2(0.5f, 0), new Vector2(-150, 20), new Vector2(60, 56), new Vector2(0.5f, 0));
        ScreenChrome.Title(card, Localization.Get("ui.leaderboard.title"), 400, x: 20);
        var close = ScreenChrome.CloseButton(card);
        closeButton.Add(close);
        ButtonClickSound.Attach(close);

        todayButton = Tab(card, "Today", Localization.Get("ui.leaderboard.today"), -110);
        weekButton = Tab(card, "Week", Localization.Get("ui.leaderboard.week"), 110);
        _subtitle = UiKit.Label(card, "Subtitle", "", 18, UiKit.InkSoft);
        _subtitle.Place(new Vector2(0.5f, 0), new Vector2(0, 166), new Vector2(760, 26), new Vector2(0.5f, 0));

        scrollRectExtension = card.Add(new UIRecyclingList("List", cellPrefab, BindCell));
        scrollRectExtension.Stretch(left: 30, top: 198, right: 30, bottom: 18);
        scrollRectExtension.ItemHeight = LeaderBoardEntry.Height;
        scrollRectExtension.Spacing = RowSpacing;
        scrollRectExtension.PaddingTop = 6;
        scrollRectExtension.PaddingBottom = 10;

        // Over the list and not clipped by it: the copy of the player's row floats above the rows.
        _dummyLayer = card.Add(new UIElement("PlayerCopyLayer") { BlocksRaycasts = false });
        _dummyLayer.Stretch(left: 30, top: 198, right: 30, bottom: 18);
        userDummyEntry = _dummyLayer.Add(new LeaderBoardEntry("PlayerCopy"));
        userDummyEntry.AnchorMin = Vector2.Zero;
        userDummyEntry.AnchorMax = new Vector2(1, 0);
        userDummyEntry.Pivot = Vector2.Zero;
        userDummyEntry.SizeDelta = new Vector2(0, LeaderBoardEntry.Height);
        var shadow = userDummyEntry.Add(new UIImage("Shadow") { Color = new Color(0, 0, 0, 0.18f), CornerRadius = 20, RaycastTarget = false });
        shadow.Stretch(-4, 2, -4, -8);
        shadow.SetSiblingIndex(0);
        userDummyEntry.SetActive(false);

        StartUp();
    }

    public static LeaderBoardScreen Build(UIElement parent, LeaderBoard board, LeaderBoardSettings settings, TweenManager tweens) =>
        new(parent, board, settings, tweens);

    private static UIButton Tab(UIElement card, string name, string text, float x)
    {
        // The chosen tab is the one that cannot be pressed; it keeps its own colours.
        var b = UiKit.Button(card, name, text, new Vector2(0.5f, 0), new Vector2(x, 134), new Vector2(200, 52), TabOff);
        b.DisabledTint = Color.White;
        ButtonClickSound.Attach(b);
        return b;
    }

    private void StartUp()
    {
        leaderBoard.InitBoard();
        view.Hide(true);
        todayButton.OnClick.AddListener(OnTodayButtonClicked);
        weekButton.OnClick.AddListener(OnWeekButtonClicked);
        foreach (var b in closeButton) b.OnClick.AddListener(OnClose);
        view.Blocking = ViewBlocking.UntilHidden;
        view.ShowStarted.AddListener(OnShowStarted);
        view.Hidden.AddListener(OnHidden);
        ShowTabs();
    }

    /// <summary>Shows the board and refreshes it (the HUD's button, the L key).</summary>
    public void ShowLeaderboard()
    {
        if (view.IsHidden || view.IsHiding) view.Show();
        else UpdateScroll();
    }

    private void OnShowStarted()
    {
        EnergySavingModeController.MaxSetting();
        AdManager.ShowInterstitialAd(Placement.GeneralPause, false);
        UpdateScroll();
    }

    private void OnHidden() => EnergySavingModeController.AdjustQualitySettings();

    public void OnClose() => view.Hide();

    public void OnTodayButtonClicked()
    {
        currentTimeFrame = LeaderboardType.Daily;
        UpdateScroll();
        ShowTabs();
    }

    public void OnWeekButtonClicked()
    {
        currentTimeFrame = LeaderboardType.Weekly;
        UpdateScroll();
        ShowTabs();
    }

    private void ShowTabs()
    {
        var daily = currentTimeFrame == LeaderboardType.Daily;
        todayButton.Interactable = !daily;
        weekButton.Interactable = daily;
        Paint(todayButton, daily);
        Paint(weekButton, !daily);
        _subtitle.Text = Localization.Get(daily ? "ui.leaderboard.today_hint" : "ui.leaderboard.week_hint");

        static void Paint(UIButton b, bool chosen)
        {
            b.Color = chosen ? TabOn : TabOff;
            if (b.Children.Count > 0 && b.Children[0] is UIText label) label.Color = chosen ? Color.White : UiKit.Teal;
        }
    }

    // ---- the recycling list's data source ----

    public int GetDataCount() => _data.Count;

    public Vector2 GetCellViewSize(int dataIndex) => new(scrollRectExtension.LocalRect.Width, LeaderBoardEntry.Height);

    public Func<UIElement> GetCellTemplateFor(int dataIndex) => cellPrefab;

    private void BindCell(UIElement cell, int index)
    {
        if (cell is not LeaderBoardEntry row) return;
        row.DataIndex = index;
        row.ContentIndex = index;
        SetData(row);
    }

    public void SetData(LeaderBoardEntry cell)
    {
        var index = cell.DataIndex;
        if (index < 0 || index >= _data.Count) return;
        var entry = _data[index];
        cell.SetData(index + 1, entry, FlagOf(entry.user.countryIndex));
        cell.OnChangedVisibility(true);
        cell.Alpha = entry.user.isLocalUser && _dimPlayerRow ? 0.35f : 1f;
    }

    private string? FlagOf(int countryIndex)
    {
        var countries = _settings.countries;
        return countryIndex >= 0 && countryIndex < countries.Count ? countries[countryIndex].flag : null;
    }

    // ---- refresh and animation ----

    public void UpdateScroll()
    {
        if (GameConfig.UserCountry == -1) return;
        var data = leaderBoard.GetDataAsync(currentTimeFrame);
        if (data.Count == 0) return;
        _data = data;
        scrollRectExtension.ItemCount = _data.Count;
        scrollRectExtension.ScrollTo(Vector2.Zero);
        scrollRectExtension.Refresh();

        var newIndex = 0;
        for (var i = 0; i < _data.Count; i++)
            if (_data[i].user.isLocalUser) { newIndex = i; break; }
        var oldIndex = leaderBoard.GetUserRank(currentTimeFrame);
        var oldScore = leaderBoard.GetUserScore(currentTimeFrame);
        // Nothing shown yet on this board (a new player, a new week): the row climbs from the
        // last place, so the first count goes up the board, never down from first place.
        if (oldIndex < 0)
        {
            oldIndex = _data.Count - 1;
            oldScore = Math.Min(oldScore, _data[newIndex].user.currentScore);
        }
        var newScore = _data[newIndex].user.currentScore;

        leaderBoard.SetUserScore(newScore, currentTimeFrame);
        PlaceCopyAtOrigin();
        userDummyEntry.SetData(newIndex + 1, _data[newIndex], FlagOf(GameConfig.UserCountry));
        userDummyEntry.OnChangedVisibility(true);
        leaderBoard.SetUserRank(newIndex, currentTimeFrame);
        AnimateToPosition(oldIndex, newIndex, oldScore, newScore);
    }

    public void AnimateToPosition(int oldRank, int newRank, double oldScore, double newScore)
    {
        CompleteRunningAnimation();
        userDummyEntry.SetActive(false);

        var count = _data.Count;
        // Not on one of the last two rows (a 0-based index leaves two rows from the end at count − 2).
        if (oldRank == newRank || count < oldRank || count - newRank <= 2)
        {
            CentreRow(newRank);
            return;
        }

        CentreRow(oldRank);
        _isAnimating = true;
        DimPlayerRow(true);
        PlaceCopyAtOrigin();
        _countedRank = oldRank;
        userDummyEntry.SetRank(oldRank + 1);
        userDummyEntry.SetScore(oldScore);

        var duration = Math.Min(Math.Abs(oldRank - newRank) / Math.Max(1e-6f, scrollSpeed), 1f);
        _tweens.To(() => (float)_countedRank, v =>
            {
                var step = (int)MathF.Round(v);
                if (step == _countedRank) return;
                _countedRank = step;
                userDummyEntry.SetRank(step + 1);
            }, newRank, duration)
            .From(oldRank).SetEase(scrollTween).SetId(TweenKey).SetRealTime();
        _tweens.To(() => oldScore, v => userDummyEntry.SetScore(v), newScore, duration)
            .From(oldScore).SetEase(scrollTween).SetId(TweenKey).SetRealTime();
        _tweens.To(() => scrollRectExtension.Offset.Y, y => scrollRectExtension.ScrollTo(new Vector2(0, y)), CentreOffset(newRank), duration)
            .SetEase(scrollTween).SetId(TweenKey).SetRealTime();
        userDummyEntry.SetActive(true);

        _tweens.DelayedCall(duration, () => Settle(newRank, newScore), realTime: true).SetId(TweenKey);
    }

    private void Settle(int newRank, double newScore)
    {
        userDummyEntry.SetRank(newRank + 1);
        userDummyEntry.SetScore(newScore);
        scrollRectExtension.UpdateItems();
        var target = RowTop(newRank);
        var cell = scrollRectExtension.GetItem(newRank);
        if (cell != null) target = cell.AnchoredPosition.Y - scrollRectExtension.Offset.Y;
        _tweens.To(() => userDummyEntry.AnchoredPosition.Y, y => userDummyEntry.AnchoredPosition = new Vector2(0, y), target, SettleSeconds)
            .SetEase(scrollTween).SetId(TweenKey).SetRealTime()
            .OnComplete(() =>
            {
                _isAnimating = false;
                _tweens.DelayedCall(HideAfterSeconds, () =>
                {
                    userDummyEntry.SetActive(false);
                    DimPlayerRow(false);
                }, realTime: true).SetId(TweenKey);
            });
    }

    /// <summary>
    /// Ends the animation in progress at once, its later steps included: completing one step
    /// starts the next, so a quick tab switch would otherwise leave a settle or a hide running
    /// into the new animation.
    /// </summary>
    private void CompleteRunningAnimation()
    {
        for (var pass = 0; pass < 8 && _tweens.Kill(TweenKey, complete: true) > 0; pass++) { }
        _isAnimating = false;
        DimPlayerRow(false);
    }

    private void DimPlayerRow(bool dim)
    {
        if (_dimPlayerRow == dim) return;
        _dimPlayerRow = dim;
        scrollRectExtension.Refresh();
    }

    /// <summary>The copy's home: the middle of the list, where a centred row sits.</summary>
    private void PlaceCopyAtOrigin() =>
        userDummyEntry.AnchoredPosition = new Vector2(0, (ViewHeight - LeaderBoardEntry.Height) * 0.5f);

    private float ViewHeight
    {
        get
        {
            view.Canvas?.EnsureLayout();
            return scrollRectExtension.LocalRect.Height;
        }
    }

    private float Stride => LeaderBoardEntry.Height + RowSpacing;

    /// <summary>Top of row <paramref name="index"/> in the list's viewport.</summary>
    private float RowTop(int index) => scrollRectExtension.PaddingTop + Math.Clamp(index, 0, Math.Max(0, _data.Count - 1)) * Stride - scrollRectExtension.Offset.Y;

    /// <summary>The scroll offset that centres a row; a row outside the list (a reset's −1, the row count) centres the nearest real one.</summary>
    public float CentreOffset(int index)
    {
        var row = Math.Clamp(index, 0, Math.Max(0, _data.Count - 1));
        var y = scrollRectExtension.PaddingTop + row * Stride + LeaderBoardEntry.Height * 0.5f - ViewHeight * 0.5f;
        return Math.Clamp(y, 0, scrollRectExtension.MaxOffset.Y);
    }

    private void CentreRow(int index)
    {
        scrollRectExtension.ScrollTo(new Vector2(0, CentreOffset(index)));
        scrollRectExtension.UpdateItems();
    }

    /// <summary>Unhooks the screen (tests, a rebuilt canvas).</summary>
    public void Destroy()
    {
        CompleteRunningAnimation();
        view.SetParent(null);
    }
}
