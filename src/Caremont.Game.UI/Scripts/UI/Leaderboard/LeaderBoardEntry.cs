using System.Globalization;
using System.Numerics;
using _Game.Scripts.Economy;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

using Quillfern.Leaderboard.Script;
using _Game.Scripts.Data.Core;

namespace _Game.Scripts.UI.Leaderboard;

/// <summary>
/// One row of the leaderboard: rank, flag, name and score. The player's own row is drawn full
/// width with its gold frame; every other row is narrower.
/// </summary>
public sealed class LeaderBoardEntry : UIElement
{
    public const float Height = 64;
    /// <summary>How much narrower other rows are than the player's.</summary>
    public const float OtherRowInset = 100;

    private static readonly Color Gold = Color.FromHex("#F2B705");
    private static readonly Color Silver = Color.FromHex("#AEB9C4");
    private static readonly Color Bronze = Color.FromHex("#D08A52");
    private static readonly Color PlayerFill = Color.FromHex("#FFF4CF");

    public readonly UIElement rect;
    /// <summary>Fades the whole row.</summary>
    public readonly UIElement group;
    /// <summary>Decoration shown only on the player's row.</summary>
    public readonly UIElement localUserOnly;
    public readonly UIText username;
    public readonly UIText score;
    public readonly UIImage country;
    public readonly UIText rank;
    public readonly UIImage rootRect;
    private readonly UIImage _medal;
    private LeaderboardEntry? _data;
    private int _rank = int.MinValue;
    private double _score = double.NaN;

    public LeaderBoardEntry(string name = "Row") : base(name)
    {
        rect = this;
        group = this;
        rootRect = Add(new UIImage("Root") { Color = UiKit.CardColor, CornerRadius = 18, RaycastTarget = false });
        rootRect.Stretch();
        rootRect.SizeDelta = new Vector2(-OtherRowInset, 0);

        localUserOnly = rootRect.Add(new UIElement("LocalUserOnly"));
        localUserOnly.Stretch();
        var frame = localUserOnly.Add(new UIImage("Frame") { Color = Gold, CornerRadius = 18, RaycastTarget = false });
        frame.Stretch();
        var fill = localUserOnly.Add(new UIImage("Fill") { Color = PlayerFill, CornerRadius = 15, RaycastTarget = false });
        fill.Stretch(3, 3, 3, 3);
        // A tab on the frame's top edge, clear of the name however long it is.
        var you = UiKit.Panel(localUserOnly, "You", new Vector2(0, 0), new Vector2(132, 0), new Vector2(54, 20), Gold, 10);
        you.RaycastTarget = false;
        UiKit.Label(you, "Text", "YOU", 14, UiKit.Ink, bold: true).Stretch();

        _medal = UiKit.Panel(rootRect, "Medal", new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(46, 46), Gold, 23);
        _medal.RaycastTarget = false;
        rank = UiKit.Label(rootRect, "Rank", "", 24, UiKit.Ink, bold: true);
        rank.Place(new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(92, 44), new Vector2(0.5f));
        rank.AutoSize = true;
        rank.MinFontSize = 14;
        rank.MaxFontSize = 24;

        var flagFrame = UiKit.Panel(rootRect, "FlagFrame", new Vector2(0, 0.5f), new Vector2(132, 0), new Vector2(58, 40), Color.FromHex("#D5DCE2"), 6);
        flagFrame.RaycastTarget = false;
        country = flagFrame.Add(new UIImage("Flag") { RaycastTarget = false, CornerRadius = 4 });
        country.Stretch(2, 2, 2, 2);

        username = UiKit.Label(rootRect, "Name", "", 24, UiKit.Ink, bold: true, align: TextAlign.Left);
        username.Stretch(left: 176, right: 230);
        username.AutoSize = true;
        username.MinFontSize = 15;
        username.MaxFontSize = 24;

        score = UiKit.Label(rootRect, "Score", "", 24, UiKit.TealDark, bold: true, align: TextAlign.Right);
        score.Stretch(left: 0, right: 22);
        score.AnchorMin = new Vector2(1, 0);
        score.Pivot = new Vector2(1, 0.5f);
        score.SizeDelta = new Vector2(220, 0);
        score.AnchoredPosition = new Vector2(-22, 0);
        score.AutoSize = true;
        score.MinFontSize = 15;
        score.MaxFontSize = 24;
    }

    /// <summary>The entry the row shows.</summary>
    public LeaderboardEntry? Data => _data;
    /// <summary>The rank number shown, for tests and the bot.</summary>
    public int ShownRank => _rank;
    public double ShownScore => _score;
    public bool IsLocalUser => _data?.user.isLocalUser == true;

    // Bookkeeping the recycling list keeps per cell.
    public int TemplateId { get; set; }
    public int ContentIndex { get; set; }
    public int DataIndex { get; set; }
    public bool Active => ActiveSelf;
    public UIElement RTransform => rect;

    public void SetData(int entryRank, LeaderboardEntry scoreEntry, string? flag)
    {
        _data = scoreEntry;
        var mine = scoreEntry.user.isLocalUser;
        localUserOnly.SetActive(mine);
        rootRect.Color = mine ? PlayerFill : UiKit.CardColor;
        if (!ReferenceEquals(username.Text, scoreEntry.user.userName)) username.Text = scoreEntry.user.userName;
        country.Sprite = string.IsNullOrEmpty(flag) ? null : flag;
        // A country without a flag shows as a plain grey field, never as a missing picture.
        country.Color = country.Sprite == null ? Color.FromHex("#C7CDD4") : Color.White;
        SetRank(entryRank);
        SetScore(scoreEntry.user.currentScore);
    }

    public void SetRank(int value)
    {
        if (value == _rank) return;
        _rank = value;
        rank.Text = "#" + value.ToString(CultureInfo.InvariantCulture);
        var medal = value switch { 1 => Gold, 2 => Silver, 3 => Bronze, _ => Color.Clear };
        _medal.SetActive(medal.a > 0);
        _medal.Color = medal;
        rank.Color = medal.a > 0 ? Color.White : UiKit.Ink;
    }

    public void SetScore(double value)
    {
        // The record of a never-shown view reads −1; money shown is never below 0.
        if (!(value > 0)) value = 0;
        if (value.Equals(_score)) return;
        _score = value;
        score.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Money, value, false, true);
    }

    /// <summary>A row coming into view takes its width: full for the player, narrower for everyone else.</summary>
    public void OnChangedVisibility(bool visible)
    {
        if (!visible) return;
        rootRect.SizeDelta = new Vector2(IsLocalUser ? 0 : -OtherRowInset, 0);
    }

    public void OnPositionChanged(float position) { }
}
