using Caremont.Runtime.Diagnostics;
using _Game.Scripts.Time;
using _Game.Scripts.Data;
using System.Numerics;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Hud;
using Caremont.Runtime.Core;

namespace Caremont.Tests.RoomPanel;

/// <summary>The room panel brings its room above it, and a crate's tap is the crate's alone.</summary>
public sealed class RoomFramingTests : HeadlessGameTests
{
    public RoomFramingTests() : base("room-framing") { }

    private Level Level => GameManager.instance!.CurrentLevel!;

    private void Play(int width, int height)
    {
        Game = StartGame(width: width, height: height);
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true } && GameHUD.Instance is { IsInteractable: true }, 20), "the game starts");
        // Past the opening zoom: the framing glide waits for it.
        Run(1.5);
    }

    private Vector2 OnScreen(Vector3 world)
    {
        var p = Game.Scene.MainCamera!.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private Rect Outline(TreatmentRoom room) =>
        WorldOutline.Of(Game.Canvas, Game.Scene.MainCamera!, room.interactButton!.Collider!)!.Value;

    [Theory]
    [InlineData(800, 600, 0)]
    [InlineData(1280, 720, 0)]
    [InlineData(1280, 720, 1)]
    [InlineData(1920, 1080, 2)]
    [InlineData(2560, 1440, 3)]
    public void Opening_a_rooms_panel_brings_the_room_and_its_crates_above_the_card(int width, int height, int index)
    {
        Play(width, height);
        var rooms = Level.treatmentRooms;
        var room = rooms[Math.Min(index, rooms.Count - 1)];
        Click(OnScreen(room.interactButton!.transform.Position));
        var panel = GeneratorUI.instance!;
        Assert.True(RunUntil(() => panel.IsOpen, 1));
        Run(1);
        var card = panel.card.WorldRect;
        var outline = Outline(room);
        // Above the card, unless the room is taller than the band between the header and it.
        var band = card.Y - GeneratorUI.FrameGap - GeneratorUI.FrameTop;
        if (outline.Height <= band)
            Assert.True(outline.Bottom <= card.Y - GeneratorUI.FrameGap + 2f, $"room {outline} under the card {card}");
        else
            Assert.InRange(outline.Y, GeneratorUI.FrameTop - 2f, GeneratorUI.FrameTop + 2f);
        // Every crate of the room is in sight: in the window, above the card.
        var size = Game.Canvas.Size;
        foreach (var bed in room.beds)
        {
            var crate = WorldOutline.Of(Game.Canvas, Game.Scene.MainCamera!, bed.unlockedBoxButton!.Collider!)!.Value;
            if (outline.Height > band) continue;
            Assert.True(crate.Bottom <= card.Y && crate.Y >= 0 && crate.Right <= size.X, $"crate {crate} out of sight (card {card})");
        }
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void The_card_and_its_video_offer_keep_clear_of_the_running_boosts(int width, int height)
    {
        Play(width, height);
        // Both rows of boost pills on show: once the time sources have given up, the clock is
        // taken as trusted so the boosts run.
        Assert.True(RunUntil(() => Logs.Contains(LogLevel.Warning, "No time source answered"), 60), "the time sources give up");
        TimeManager.IsServerSynced = true;
        var end = TimeManager.CurrentTime.AddMinutes(10);
        GameConfig.RewardMultiplayerSeconds = end;
        GameConfig.ShopSmallMultiplayerSeconds = end;
        GameConfig.ShopBigMultiplayerSeconds = end;
        Run(1.2);
        var pills = Assert.IsType<Rect>(GameHUD.Instance!.BoostPillsBounds);

        // The leftmost room, whose card would stand under the pills.
        var room = Level.treatmentRooms.OrderBy(r => OnScreen(r.interactButton!.transform.Position).X).First();
        Click(OnScreen(room.interactButton!.transform.Position));
        var panel = GeneratorUI.instance!;
        Assert.True(RunUntil(() => panel.IsOpen, 1));
        panel.upgradeWithAdButton.SetActive(true);
        Run(0.5);
        Assert.False(panel.card.WorldRect.Overlaps(pills), $"card {panel.card.WorldRect} under the boosts {pills}");
        Assert.False(panel.upgradeWithAdButton.WorldRect.Overlaps(pills), $"offer {panel.upgradeWithAdButton.WorldRect} under the boosts {pills}");
    }

    [Fact]
    public void A_tap_on_a_crate_opens_the_crate_and_leaves_the_room_panel_shut()
    {
        Play(1280, 720);
        var room = Level.treatmentRooms[0];
        var bed = room.beds[^1];
        // A new bed waits in its crate.
        bed.IsLocked = true;
        bed.SetAsUnlocked();
        Run(0.2);
        Assert.True(bed.unlockBoxRoot!.ActiveSelf, "the crate is there");
        var panel = GeneratorUI.instance!;
        Assert.False(panel.IsOpen);
        Click(OnScreen(bed.unlockedBoxButton!.transform.Position + new Vector3(0, 0.6f, 0)));
        Run(0.3);
        Assert.False(bed.unlockBoxRoot.ActiveSelf, "the crate is opened");
        Assert.False(panel.IsOpen, "the room panel stays shut");
    }
}
