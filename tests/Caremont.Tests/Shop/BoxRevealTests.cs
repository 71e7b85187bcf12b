/*
 * Checks the box reveal screen and the item popup on a HUD test scope with a stepped clock,
 * without starting a game session. The constructor fills the scope's config before any screen is
 * built, since the screens take their catalogue and timings from it. A reveal goes through
 * OpenBox, which draws the items at once, then OnTap, which starts the animation, and then stepped
 * time.
 */
using _Game.Scripts.Data;
using _Game.Scripts.UI.Shop;
using Caremont.Tests.Hud;

namespace Caremont.Tests.Shop;

public sealed class BoxRevealTests : IDisposable
{
    private readonly HudScope _s = new();

    /// <summary>
    /// The first-box flag is cleared because a first box gives two items whatever its kind, while
    /// the gold test needs six cards.
    /// </summary>
    public BoxRevealTests()
    {
        _s.Config.shopData = Catalogue.Build();
        _s.Config.boxOpenMusic = "box";
        GameConfig.IsFirstBox = false;
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Cards_fly_out_with_growing_gaps_after_the_box_open_sound()
    {
        GameConfig.GoldBox = 1;
        var box = new BoxOpenScreen(_s.Scene, _s.Canvas, Catalogue.Rolls(0.3)) { nextItemOpenDelay = 1, boxOpenTime = 1, itemMoveTime = 0.5f, itemScaleTime = 0.5f };
        _s.Views.Register(box.view);
        Assert.True(box.OpenBox(gold: true));
        Assert.Equal(0, GameConfig.GoldBox);
        Assert.Equal(6, box.LastResult!.Items.Count);

        // Nothing moves until the tap.
        _s.StepSeconds(3);
        Assert.True(box.IsWaitingForTap);
        Assert.True(box.rareBoxAnimator.Root.ActiveSelf);
        Assert.False(box.normalBoxAnimator.Root.ActiveSelf);
        Assert.False(box.rareBoxAnimator.IsOpen);
        Assert.Empty(_s.Audio.Voices);
        box.OnTap();

        double? sound = null;
        var started = new double?[6];
        // 22 seconds cover the last card, due 15 seconds after the sound, its half-second flight
        // and the closing of the screen.
        for (var t = 0.0; t < 22; t += 1 / 60.0)
        {
            _s.Step();
            if (sound == null && _s.Audio.Voices.Any(v => v.Clip == "box")) sound = _s.Clock.Time;
            // A card counts as started on the first frame its scale leaves zero, and only that
            // first time is kept.
            for (var i = 0; i < 6; i++)
                if (started[i] == null && box.shopItemCards[i].btn.Scale.X > 0) started[i] = _s.Clock.Time;
        }
        Assert.True(box.rareBoxAnimator.IsOpen || box.view.IsHidden);
        Assert.NotNull(sound);
        // Measured from the sound, not from the tap, so the time the box takes to open drops out.
        // A card that never started has no value and throws here.
        var offsets = started.Select(s => s!.Value - sound!.Value).ToArray();
        // The gaps grow by one delay per card: 1, 2, 3, 4, 5 seconds. Card n, counted from 0,
        // starts at n(n+1)/2, so card 3 starts at 1+2+3 = 6. The tolerance of 0.05 is three
        // frames.
        var expected = new[] { 0.0, 1, 3, 6, 10, 15 };
        for (var i = 0; i < 6; i++) Assert.InRange(offsets[i], expected[i] - 0.05, expected[i] + 0.05);
        // Two seconds after the last card the wardrobe is asked for and the reveal closes.
        Assert.True(box.view.IsHidden);
    }

    [Fact]
    public void Reveal_times_are_a_second_each_unless_the_content_sets_them()
    {
        var plain = new BoxOpenScreen(_s.Scene, _s.Canvas);
        Assert.Equal(new[] { 1f, 1f, 1f, 1f }, new[] { plain.nextItemOpenDelay, plain.itemMoveTime, plain.itemScaleTime, plain.boxOpenTime });

        // Timings are read when a screen is constructed, so the config is set before the second
        // screen is made.
        _s.Config.boxRevealTiming = new BoxRevealTiming { nextItemOpenDelay = 0.35f, itemMoveTime = 0.45f, itemScaleTime = 0.4f, boxOpenTime = 0.6f };
        var brisk = new BoxOpenScreen(_s.Scene, _s.Canvas);
        Assert.Equal(new[] { 0.35f, 0.45f, 0.4f, 0.6f }, new[] { brisk.nextItemOpenDelay, brisk.itemMoveTime, brisk.itemScaleTime, brisk.boxOpenTime });
    }

    [Fact]
    public void A_box_held_when_revealed_keeps_its_cards_on_screen()
    {
        var box = new BoxOpenScreen(_s.Scene, _s.Canvas, Catalogue.Rolls(0.3)) { holdWhenRevealed = true };
        _s.Views.Register(box.view);
        Assert.True(box.OpenBox(gold: false, fromStore: false));
        _s.StepSeconds(1);
        box.OnTap();
        _s.StepSeconds(10);
        Assert.True(box.view.IsVisible, "the reveal stays up");
        Assert.False(box.IsRevealing);
        // There are more card slots than a regular box has items, so only the slots that were
        // dealt an item are checked.
        var shown = box.shopItemCards.Take(box.LastResult!.Items.Count).ToList();
        Assert.NotEmpty(shown);
        Assert.All(shown, c => Assert.True(c.btn.ActiveInHierarchy && c.btn.Scale.X > 0.99f));
    }

    /// <summary>
    /// Fractions of a percent are cut: 0.157 is 15.7 percent and shows 15. The exact values 0.15
    /// and 0.07 guard against float error dropping them to 14 or 6. A null text means the line is
    /// hidden.
    /// </summary>
    public static TheoryData<float, string?> Bonuses => new()
    {
        { 0.157f, "+15% Profits" },
        { 0.15f, "+15% Profits" },
        { 0.07f, "+7% Profits" },
        { 0.999f, "+99% Profits" },
        { 0f, null },
    };

    [Theory]
    [MemberData(nameof(Bonuses))]
    public void Bonus_lines_show_whole_percent_rounded_down_and_hide_at_zero(float profit, string? text)
    {
        // Index 5 is the second item of the third rarity in the first slot, so it is not a default
        // item and starts unowned.
        var item = _s.Config.shopData.playerShopItems[5];
        item.taskRewardMultiple = profit;
        item.speedMultiple = 0.1f;
        item.taskTimeMultiple = 0;
        var popup = new ShopItemPopup(_s.Canvas, _s.Config.shopData);
        popup.ShowPopup(item);
        // The popup hides the parent of the text, not the text itself, so visibility is read one
        // level up.
        Assert.Equal(text != null, popup.itemProfitsDescription.Parent!.ActiveSelf);
        if (text != null) Assert.Equal(text, popup.itemProfitsDescription.Text);
        Assert.Equal("+10% Walk Speed", popup.itemWalkSped.Text);
        Assert.False(popup.itemTreatmentTime.Parent!.ActiveSelf);
        // Not owned, so not worn: the wear button shows.
        Assert.True(popup.wearButton.ActiveSelf);
        Assert.False(popup.removeButton.ActiveSelf);
    }
}
