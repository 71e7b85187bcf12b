using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Invite;

/// <summary>
/// One candidate in a row of cards: portrait, name and either the rarity marks of the items the
/// friend wears (the invite list) or the gem its gift holds (the friends' rewards).
/// </summary>
public sealed class CharacterInviteCard
{
    public static readonly Vector2 Size = new(216, 360);

    public AssistantReward? assistantRewardRef;
    public AssistantInvite? assistantInviteRef;
    public readonly UIElement root;
    public readonly UIImage playerImage;
    public readonly UIButton claimButton;
    public readonly UIText titleText;
    public readonly UIText rewardText;
    /// <summary>A line under the marks: what the friend's gear adds, or who the gift is from.</summary>
    public readonly UIText detailText;
    /// <summary>A format with {0} for the name (the rewards' cards).</summary>
    public string baseTitleString = "{0}";
    private Tween? _grow;
    private bool _asking;

    public InviteModel? CharacterData { get; private set; }

    public CharacterInviteCard(UIElement parent, string name, string buttonText, Color buttonColor)
    {
        var card = parent.Add(new UIImage(name) { Color = UiKit.CardColor, CornerRadius = 22 });
        card.SizeDelta = Size;
        card.Pivot = new Vector2(0.5f);
        root = card;
        var band = UiKit.Panel(card, "Band", new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(Size.X, 140), UiKit.Mint, 22);
        band.RaycastTarget = false;
        var frame = UiKit.Panel(card, "Frame", new Vector2(0.5f, 0), new Vector2(0, 76), new Vector2(122, 122), Color.White, 61);
        frame.RaycastTarget = false;
        playerImage = frame.Add(new UIImage("Portrait") { PreserveAspect = true, RaycastTarget = false });
        playerImage.Stretch(5, 5, 5, 5);
        titleText = UiKit.Label(card, "Name", "", 22, UiKit.Ink, bold: true);
        titleText.Place(new Vector2(0.5f, 0), new Vector2(0, 160), new Vector2(Size.X - 16, 30), new Vector2(0.5f));
        titleText.AutoSize = true;
        titleText.MinFontSize = 14;
        titleText.MaxFontSize = 22;
        rewardText = UiKit.Label(card, "Reward", "", 34, UiKit.Ink, bold: true);
        rewardText.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(Size.X - 16, 40), new Vector2(0.5f));
        detailText = UiKit.Label(card, "Detail", "", 16, UiKit.InkSoft, bold: true);
        detailText.Place(new Vector2(0.5f, 0), new Vector2(0, 264), new Vector2(Size.X - 20, 66), new Vector2(0.5f));
        detailText.Wrap = true;
        claimButton = UiKit.Button(card, "Claim", buttonText, new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(176, 50), buttonColor);
        ((UIText)claimButton.Find("Label")!).FontSize = 22;
        ButtonClickSound.Attach(claimButton);
        claimButton.OnClick.AddListener(OnClick);
        card.SetActive(false);
    }

    /// <summary>The invite list's card: the name and the rarity of each worn item.</summary>
    public void SetInviteText(InviteModel? model)
    {
        if (!Fill(model)) return;
        titleText.Text = model!.userName;
        rewardText.Text = RarityMarks(model);
        detailText.Text = AssistantInvite.BonusSummary(model, "\n");
    }

    /// <summary>The rewards' card: its title with the name and a gem to collect.</summary>
    public void SetReward(InviteModel? model)
    {
        if (!Fill(model)) return;
        claimButton.Interactable = true;
        _asking = false;
        titleText.Text = string.Format(CultureInfo.InvariantCulture, baseTitleString, model!.userName);
        rewardText.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Diamond, 1, false, true);
        detailText.Text = "A thank-you gift";
    }

    /// <summary>"&lt;sprite=N&gt;" per worn item, N its rarity + 5; the misc mark only when there is a misc item.</summary>
    public static string RarityMarks(InviteModel model)
    {
        var text = Mark(model.head);
        text += " " + Mark(model.body);
        if (model.misc != null) text += " " + Mark(model.misc);
        return text;
    }

    private static string Mark(PlayerShopModel? item) =>
        string.Format(CultureInfo.InvariantCulture, "<sprite={0}>", (int)(item?.itemRarity ?? ItemRarity.Common) + 5);

    private bool Fill(InviteModel? model)
    {
        if (model == null)
        {
            root.SetActive(false);
            CharacterData = null;
            return false;
        }
        CharacterData = model;
        _grow?.Kill();
        root.Scale = Vector2.Zero;
        var card = root;
        var tweens = (assistantInviteRef as Component ?? assistantRewardRef)?.Scene.Tweens;
        if (tweens != null)
            _grow = tweens.To(() => card.Scale.X, s => card.Scale = new Vector2(s), 1f, 0.15f).SetEase(Ease.OutSine).SetTarget(card);
        else root.Scale = Vector2.One;
        playerImage.Sprite = model.userImage;
        root.SetActive(true);
        return true;
    }

    /// <summary>Centres a row of <paramref name="shown"/> cards that fits the area; a longer row scrolls from its start.</summary>
    public static void Centre(UIScrollArea area, int shown)
    {
        var layout = area.Content.Layout;
        if (layout == null) return;
        var row = shown * Size.X + Math.Max(0, shown - 1) * layout.Spacing;
        var width = area.SizeDelta.X > 0 ? area.SizeDelta.X : 852f;
        var side = Math.Max(14f, (width - row) / 2f);
        layout.Padding = new Padding(side, layout.Padding.Top, 14, layout.Padding.Bottom);
    }

    public void Hide()
    {
        _grow?.Kill();
        root.SetActive(false);
    }

    /// <summary>The card's button: the invite list opens the candidate; the rewards ask for a video first.</summary>
    public void OnClick()
    {
        if (CharacterData == null) return;
        if (assistantInviteRef != null)
        {
            assistantInviteRef.OnClick(CharacterData);
            return;
        }
        if (assistantRewardRef == null || _asking || !claimButton.Interactable) return;
        _asking = true;
        assistantRewardRef.AskVideo(paid =>
        {
            _asking = false;
            if (paid) assistantRewardRef.OnClick(this);
        });
    }
}
