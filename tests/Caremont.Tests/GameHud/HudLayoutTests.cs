/*
 * Starts the headless game at a chosen window size, switches on HUD elements that may show
 * together, and compares their canvas rectangles with each other, with the canvas edges and with
 * the treatment rooms projected through the camera. Play has to run first, because it sets the
 * shared Game that Fullest and the assertions read. After a change of visibility or level the
 * geometry checks run some frames and call EnsureLayout before they read a WorldRect. The banner
 * test forces no elements on and compares positions before and after a popup.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Routing;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.CameraControl;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace Caremont.Tests.GameHud;

/// <summary>
/// The HUD at its fullest (task panel, every boost, every offer, a friend's countdown, the
/// header's multiplier) over window sizes and UI sizes: no two elements overlap, none leaves
/// the window, none covers a room once the opening framing ends, and the bottom row stays put
/// when a popup hides the banner.
/// </summary>
public sealed class HudLayoutTests : HeadlessGameTests
{
    public HudLayoutTests() : base("hud-layout") { }

    public static TheoryData<int, int, int> Sizes()
    {
        // Crosses five window sizes, one of them portrait, with five UI scales in percent, which
        // gives 25 cases.
        var data = new TheoryData<int, int, int>();
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080), (2560, 1440), (720, 1280) })
            foreach (var scale in new[] { 75, 100, 125, 150, 200 })
                data.Add(w, h, scale);
        return data;
    }

    private GameHUD Play(int width, int height, int scale)
    {
        Game = StartGame(width: width, height: height);
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true } && GameHUD.Instance is { IsInteractable: true }, 20), "the game starts");
        // The scale is set once the game is up, so ApplyDisplaySettings has to push it to the
        // running display, and the short run gives the layout frames to take it in before a test
        // measures anything.
        GameConfig.Display.UiScale = scale;
        Game.ApplyDisplaySettings();
        Run(0.1);
        return GameHUD.Instance!;
    }

    /// <summary>Every element that may show at once, switched on, with the name the failures use.</summary>
    private List<UIElement> Fullest(GameHUD hud)
    {
        var header = Game.Header!;
        var all = new List<UIElement>
        {
            hud.taskRoot, hud.rvTimerRoot, hud.storePurchaseTimerRoot, hud.storePurchaseBigTimerRoot, hud.goldenEntranceTimerRoot,
            hud.rvProfitButton, hud.janitorOfferRoot, hud.goldenEntranceOfferRoot, hud.investorOfferButton,
            hud.settingButton, hud.dailyRewardButton, hud.inviteActiveButton, hud.statisticsButton,
            hud.shopButton, hud.upgradeButton, hud.locationButton, hud.storeButton,
            header.multiplierBadge, header.moneyText.Parent!, header.diamondAmountText.Parent!,
        };
        foreach (var e in all) e.SetActive(true);
        // The friend's countdown takes the invite button's place.
        hud.inviteButton.SetActive(false);
        hud.leaderboardButton.SetActive(false);
        return all;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_two_hud_elements_overlap_none_leaves_the_window_and_none_covers_a_room_of_the_opening(int width, int height, int scale)
    {
        var hud = Play(width, height, scale);
        var all = Fullest(hud);
        Run(0.1);
        Game.Canvas.EnsureLayout();
        var size = Game.Canvas.Size;
        var rects = all.Select(e => (e.Name, e.WorldRect)).ToList();
        // The right and bottom edges get half a unit of tolerance, the left and top none: on a
        // canvas 1280 wide a right edge at 1280.4 passes and one at 1280.6 fails.
        foreach (var (name, r) in rects)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= size.X + 0.5f && r.Bottom <= size.Y + 0.5f, $"{width}x{height} at {scale} %: {name} {r} leaves the canvas {size}");
        // Starting j at i + 1 meets each pair once and keeps an element from being compared with
        // itself; the 20 elements make 190 pairs.
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(rects[i].WorldRect.Overlaps(rects[j].WorldRect),
                    $"{width}x{height} at {scale} %: {rects[i].Name} {rects[i].WorldRect} overlaps {rects[j].Name} {rects[j].WorldRect}");
        AssertOpeningKeepsRoomsClear($"{width}x{height} at {scale} %", rects);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void Every_location_opens_with_its_rooms_clear_of_the_hud(int width, int height)
    {
        var hud = Play(width, height, 100);
        var all = Fullest(hud);
        var levels = GameConfig.Instance.levels.Count;
        Assert.True(levels > 1);
        for (var i = 0; i < levels; i++)
        {
            // Kept so that the wait can tell the new level from the old one, which may still be
            // running just after LoadLevel.
            var before = GameManager.instance!.CurrentLevel;
            if (i > 0)
            {
                // LoadLevel takes no index, so the cleared count is set first to select location
                // i; location 0 is the one Play has already started.
                GameConfig.TotalLevelsCleared = i;
                GameManager.instance.LoadLevel();
            }
            Assert.True(RunUntil(() => GameManager.instance.CurrentLevel is { IsRunning: true } level && (i == 0 || level != before), 20), $"location {i} starts");
            foreach (var e in all) e.SetActive(true);
            hud.inviteButton.SetActive(false);
            hud.leaderboardButton.SetActive(false);
            Run(0.1);
            Game.Canvas.EnsureLayout();
            AssertOpeningKeepsRoomsClear($"{width}x{height}, location {i}", all.Select(e => (e.Name, e.WorldRect)).ToList());
        }
    }

    /// <summary>
    /// Plays the running location's opening framing to its end: every room lies inside the
    /// window, clear of every HUD rectangle, and the rooms together still span over a third of
    /// the window's width (fitted beside the HUD, not shrunk to a stamp).
    /// </summary>
    private void AssertOpeningKeepsRoomsClear(string label, List<(string Name, Rect WorldRect)> hud)
    {
        var pan = CameraPan.instance!;
        var level = GameManager.instance!.CurrentLevel!;
        var widths = level.levelConfig!.cameraWidth;
        // Starts the framing with the level's own widths. The Z component serves as its length in
        // time, so running Z + 0.2 ends just past it; IsFraming must be false by then, or the
        // rooms would be measured mid-move.
        pan.SetWidth(widths);
        Run(widths.Z + 0.2);
        Assert.False(pan.IsFraming, $"{label}: the opening ends");
        Game.Canvas.EnsureLayout();
        var cam = pan.GetComponent<CameraComponent>()!;
        var size = Game.Canvas.Size;
        // Inactive rooms and those without a collider on their button are passed over, since the
        // outline is taken from that collider. The NotEmpty check keeps the loop from passing with
        // nothing to look at.
        var rooms = level.treatmentRooms.Where(r => r.gameObject.ActiveInHierarchy && r.interactButton?.Collider != null).ToList();
        Assert.NotEmpty(rooms);
        // Opposite extremes, so the first room replaces both; afterwards they hold the leftmost
        // and rightmost edge of the rooms together.
        float left = float.MaxValue, right = float.MinValue;
        foreach (var room in rooms)
        {
            var outline = WorldOutline.Of(Game.Canvas, cam, room.interactButton!.Collider!);
            Assert.True(outline.HasValue, $"{label}: {room.name} is in front of the camera");
            var r = outline.Value;
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= size.X && r.Bottom <= size.Y, $"{label}: {room.name} {r} is not wholly in the window {size}");
            foreach (var (name, h) in hud)
                Assert.False(h.Overlaps(r), $"{label}: {name} {h} covers {room.name} {r}");
            left = MathF.Min(left, r.Left);
            right = MathF.Max(right, r.Right);
        }
        Assert.True(right - left >= MinRoomsShare * size.X, $"{label}: the rooms span {right - left} of {size.X}");
    }

    /// <summary>
    /// Share of the canvas width the rooms must span from leftmost to rightmost edge: 448 on a
    /// canvas 1280 wide, so rooms reaching from 400 to 900 pass with 500.
    /// </summary>
    private const float MinRoomsShare = 0.35f;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_bottom_row_stays_put_while_a_popup_hides_the_banner(int width, int height)
    {
        var hud = Play(width, height, 100);
        var banner = Game.Ads!.Overlays.Banner;
        // The banner must be seen first, otherwise the later wait for it to vanish would succeed
        // at once and prove nothing.
        Assert.True(RunUntil(() => banner.IsVisible, 10), "the banner shows");
        Run(0.2);
        var before = hud.storeButton.WorldRect;
        UIViewId.GamePlay.NextLocationPopup.Show();
        Assert.True(RunUntil(() => !banner.IsVisible, 3), "the banner makes way for the screen");
        Run(0.5);
        Assert.Equal(before, hud.storeButton.WorldRect);
        // The room panel keeps its place too.
        Assert.Equal(AdBannerStripHeight, _Game.Scripts.UI.Generator.GeneratorUI.instance!.BottomInset);
    }

    private static float AdBannerStripHeight => _Game.Scripts.UI.Ads.AdBannerStrip.Height;
}
