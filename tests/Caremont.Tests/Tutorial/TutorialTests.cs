/*
 * Drives a headless game session with made-up pointer and key input and checks how the guided
 * start behaves. Start builds a session on a data folder that lasts for the whole test, so a
 * second Start in one test acts as a restart that reads back what the first one stored. After it,
 * Play runs frames until the level and HUD are ready, and only then can Click, Run and RunUntil
 * act on the screens. Time passes only through Frame, one sixtieth of a second per call.
 * TutorialStepTests needs no session and checks the stored step number directly against the
 * preferences.
 */
using _Game.Scripts.Economy;
using _Game.Scripts.Routing;
using System.Numerics;
using _Game.Scripts.Bootstrap;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Tutorial;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Common;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Hud;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Input;
using Caremont.Runtime.Prefs;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Services;
using Caremont.Runtime.UI;
using Caremont.Tests.Data;

namespace Caremont.Tests.Tutorial;

/// <summary>
/// The guided start on the real first hospital, headless, driven by synthetic pointer events:
/// every stage's advance, resuming, the stored step, skipping and old saves.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// Simulated seconds per frame. Every wait below counts these and not real time, so a limit of
    /// 1 second means about 60 frames however fast the machine is.
    /// </summary>
    private const double Step = 1 / 60.0;
    /// <summary>
    /// Gives the session its data folder. It outlives each single session, which is what lets a
    /// test close the game and start it again on the same save.
    /// </summary>
    private readonly SessionScope _scope = new("tutorial");
    private readonly CaptureLogSink _logs = new();
    /// <summary>
    /// Refilled by each Frame through Render, so it holds the draw commands of the latest frame.
    /// The dim check in the first test reads it.
    /// </summary>
    private readonly DrawList _list = new();
    private GameSession? _s;

    /// <summary>
    /// The sink listens before any session exists, so messages from startup are caught as well.
    /// </summary>
    public TutorialTests() => Log.AddFlowSink(_logs);

    /// <summary>
    /// The session goes first, while the log sink and the data folder it uses are still there.
    /// </summary>
    public void Dispose()
    {
        _s?.Dispose();
        Log.RemoveFlowSink(_logs);
        _scope.Dispose();
    }

    /// <summary>
    /// These four look their object up on each use and do not keep it. That matters after
    /// MoveToNextLevel or a second Start, when a kept level, HUD or guide would belong to the old
    /// scene. They are usable only once Start, and for the last three Play, has run.
    /// </summary>
    private GameSession S => _s!;
    private TutorialManager Guide => S.Tutorial!;
    private GameHUD Hud => GameHUD.Instance!;
    private Level Level => GameManager.instance!.CurrentLevel!;

    /// <summary>Starts a session; <paramref name="seed"/> writes stored values before the game scene is built.</summary>
    private void Start(Action? seed = null, bool skip = false, int width = 1280, int height = 720)
    {
        // A session left from an earlier Start is closed first, so two never share the data
        // folder.
        _s?.Dispose();
        _s = GameSession.Start(new GameOptions
        {
            DataDir = _scope.Dir,
            Headless = true,
            SkipTutorial = skip,
            Reachability = new FakeReachability(),
            Http = new FakeHttpService { Responder = _ => HttpResult.Failure(HttpErrorKind.Network, "no network in tests") },
        });
        // The size is set before the first frame. The seed comes last: the session's stores are
        // ready to be written to by then, but no frame has run yet, so the guide sees the seeded
        // values when it starts.
        _s.SetScreenSize(width, height);
        seed?.Invoke();
    }

    private void Frame(Action<InputState>? feed = null)
    {
        // BeginFrame has to come before the feed, so that the fed events belong to this frame.
        // Rendering follows the update, so the draw list shows the state the update left.
        S.Input.BeginFrame();
        feed?.Invoke(S.Input);
        S.Frame(Step);
        S.Render(_list);
    }

    private bool RunUntil(Func<bool> done, double seconds)
    {
        // The condition is tested before each frame, so one that already holds costs no time, and
        // once more after the last frame, so a change made by that frame still counts. Conditions
        // may therefore also gather facts between frames, as several tests do.
        for (var t = 0.0; t < seconds; t += Step)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    /// <summary>
    /// A condition that never holds uses up the whole time. It serves to let animations settle, or
    /// to give something unwanted the chance to happen before a check that it did not.
    /// </summary>
    private void Run(double seconds) => RunUntil(() => false, seconds);

    /// <summary>
    /// Waits up to 20 simulated seconds for three things together: a running level, a guide, and a
    /// HUD that takes input. A tap sent earlier could be lost.
    /// </summary>
    private void Play() =>
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true } && S.Tutorial != null && GameHUD.Instance is { IsInteractable: true }, 20), "the game starts");

    /// <summary>
    /// A tap takes two frames, press and then release at the same point, so the input code sees the
    /// button both down and up. Anything checked straight after a Click has had just those two
    /// frames.
    /// </summary>
    private void Click(Vector2 at)
    {
        Frame(i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, true); });
        Frame(i => { i.MovePointer(at); i.SetButton(PointerButton.Primary, false); });
    }

    private void Click(UIElement e) => Click(e.ScreenRect.Center);

    /// <summary>
    /// Projects a world position through the main camera into the window coordinates that Click
    /// expects. Take it shortly before the tap, because it holds only for the camera as it stands
    /// then.
    /// </summary>
    private Vector2 OnScreen(Vector3 world)
    {
        var p = S.Scene.MainCamera!.Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Takes the first view registered under the id, open or not, so tests can hold on to a screen
    /// before it is shown.
    /// </summary>
    private UIView View(UIViewId.GamePlay id) => S.Views.GetViews(id).First();

    [Fact]
    public void A_new_player_is_guided_from_the_first_room_to_the_daily_rewards_by_taps_alone()
    {
        var steps = new List<int>();
        Start();
        // Subscribed before Play so that no step change during the load is missed.
        TutorialManager.OnStepChanged += steps.Add;
        Play();
        Assert.True(RunUntil(() => Guide.ShownHint == 0, 1), "hint 0 after half a second");
        Assert.False(TutorialManager.isDone);
        Assert.False(AdManager.CanShowInter);

        // Stage 0: the room and its crate are tapped in the world through the dim.
        Assert.True(S.TutorialOverlay!.IsDimmed);
        var room = Level.treatmentRooms[0];
        // Kept in a variable because the same point is first checked for light and then tapped.
        var roomPoint = OnScreen(room.interactButton!.transform.Position);
        // Dimmed everywhere but round the room, which stays in the light.
        Frame();
        // The dim is found by its colour: a point counts as dimmed when a filled rectangle of
        // exactly this colour in the latest frame contains it. The spotlight must therefore be a
        // gap between rectangles, not something drawn over them.
        var dim = S.TutorialOverlay.Dim.DimColor;
        bool Dimmed(Vector2 p)
        {
            for (var i = 0; i < _list.Count; i++)
                if (_list[i].Type == DrawCommandType.FillRect && _list[i].Color == dim && _list[i].Rect.Contains(p)) return true;
            return false;
        }
        Assert.True(Dimmed(new Vector2(1270, 10)) && Dimmed(new Vector2(10, 710)), "the dim covers the window");
        Assert.False(Dimmed(roomPoint), "the room is left in the light");
        Click(roomPoint);
        var panel = GeneratorUI.instance!;
        Assert.True(RunUntil(() => panel.IsOpen, 1), "the room's panel opens under the dim");
        Assert.True(RunUntil(() => S.TutorialOverlay.HintKey == "ui.tutorial.unlock_room", 1));
        Click(panel.purchaseButton);
        Assert.True(room.generatorModel!.IsUnlocked);
        var bed = room.beds[0];
        Assert.True(RunUntil(() => bed.unlockBoxRoot!.ActiveSelf && S.TutorialOverlay.HintKey == "ui.tutorial.unpack_bed", 2));
        panel.ClosePopup();
        Run(0.3);
        // Aims 0.6 above the box's own position, so that the tap lands on its body and not at its
        // base.
        Click(OnScreen(bed.unlockBoxRoot!.Transform.Position + new Vector3(0, 0.6f, 0)));
        Assert.False(bed.IsLocked);
        Assert.True(RunUntil(() => TutorialManager.TutorialStep == 1, 1));

        // Stage 1: only the lifted upgrades button answers.
        Assert.True(RunUntil(() => Hud.upgradeButton.IsRaised, 2));
        Assert.Equal(1, Guide.ShownHint);
        // A tap that ought to do nothing. The half second after it gives the store time to open if
        // the dim let the tap through.
        Click(Hud.storeButton);
        Run(0.5);
        Assert.True(View(UIViewId.GamePlay.Store).IsHidden, "the dim keeps the store button from the tap");
        // The finger is set only while the upgrades screen waits for a purchase; it is null before
        // the screen opens and again once the stage is over.
        Assert.Null(Guide.upgradeFinger);
        Click(Hud.upgradeButton);
        var upgrades = View(UIViewId.GamePlay.Upgrades);
        Assert.True(RunUntil(() => upgrades.IsVisible, 1));
        Frame(i => i.PressKey(Key.Escape));
        Assert.True(upgrades.IsVisible, "Esc leaves the screen the stage waits on");
        // Found by the config's first upgrade and not by its place in the list, so the order of
        // the rows does not matter.
        var first = S.Upgrades!.upgradeItems.First(i => i.Upgrade == Level.levelConfig!.upgrades.upgrades[0]);
        Assert.True(RunUntil(() => S.TutorialOverlay.HintKey == "ui.tutorial.buy_upgrade", 1));
        // Inside the screen the pointing hint is the tour's arrow.
        Assert.Same(S.TutorialOverlay.Pointer, Guide.upgradeFinger);
        Click(first.purchaseButton);
        Assert.True(RunUntil(() => TutorialManager.TutorialStep == 2, 1));
        Assert.False(Hud.upgradeButton.IsRaised);
        Assert.Null(Guide.upgradeFinger);
        // Closed at once, so that the screen does not cover the HUD button the next stage lifts.
        upgrades.Hide(instant: true);

        // Stage 2: the first room at level 15, then the travel button.
        room.generatorModel.CurrentLevel = TutorialManager.LevelToReach;
        Assert.True(RunUntil(() => Hud.locationButton.IsRaised, 3));
        Assert.Equal(2, Guide.ShownHint);
        Click(Hud.locationButton);
        Assert.True(RunUntil(() => TutorialManager.TutorialStep == 3, 1));
        View(UIViewId.GamePlay.NextLocationPopup).Hide(instant: true);

        // Stage 3: every room full and the price in hand; travel is lifted again, then the move.
        foreach (var g in Level.levelConfig!.generators)
        {
            g.IsUnlocked = true;
            g.CurrentLevel = g.totalLevels;
        }
        // The currency and the amount come from the second hospital's own unlock cost. Adding one
        // more than the price covers it without relying on the starting balance.
        CurrencyManager.AddToBalance(GameConfig.Instance.levels[1].unlockCost.id, GameConfig.Instance.levels[1].unlockCost.value + 1);
        Assert.True(RunUntil(() => Hud.locationButton.IsRaised, 3));
        // Hint numbers do not follow stage numbers. Stage 3 shows hint 4 for travelling and hint 3
        // on arrival, and stage 4 shows hint 5 at the store button and hint 6 at the box screen.
        Assert.Equal(4, Guide.ShownHint);
        Click(Hud.locationButton);
        Assert.False(Hud.locationButton.IsRaised);
        // The move itself belongs to the travel screens; here it is made directly.
        View(UIViewId.GamePlay.NextLocationPopup).Hide(instant: true);
        GameManager.instance!.MoveToNextLevel();
        // Hint 3 may come and go while the new level loads, so it is remembered from any frame of
        // the wait. The extra Frame below covers the case where it appears just after the step is
        // written.
        var hint3 = false;
        Assert.True(RunUntil(() => { hint3 |= Guide.ShownHint == 3; return TutorialManager.TutorialStep == 4; }, 20));
        Frame();
        Assert.True(hint3 || Guide.ShownHint == 3, "the new hospital is greeted");
        // The arrival reward comes first; the box stage waits for it.
        var arrival = S.ArrivalReward!;
        Assert.True(RunUntil(() => arrival.view.IsVisible, 10), "the arrival reward shows");
        // Long enough for the store button to be lifted if the stage did not wait.
        Run(1.5);
        Assert.False(Hud.storeButton.IsRaised, "the box stage waits behind the arrival reward");
        Click(arrival.collectButton);
        Assert.True(RunUntil(() => arrival.view.IsHidden, 2));

        // Stage 4: a free box in the store, its reveal, a look at the wardrobe, the daily rewards.
        Assert.True(RunUntil(() => Hud.storeButton.IsRaised && Hud.IsInteractable && GameManager.CanShowPopup, 10),
            $"{Hud.storeButton.IsRaised} {Hud.IsInteractable} {string.Join(",", GameManager.ActiveViews.Select(v => v.Name))}");
        // A new player owns no box, so this one was given by the stage.
        Assert.Equal(1, GameConfig.NormalBox);
        Click(Hud.storeButton);
        var (store, tile, open, box) = BoxScreens();
        Assert.True(RunUntil(() => store.IsVisible && tile.IsRaised, 2), "in the store the box is lifted");
        Run(1);
        // The topmost element at the button's centre may be the button or a direct child of it,
        // such as its caption. Anything else would be covering it and would swallow the tap.
        var hitOpen = S.Ui.HitTest(open.ScreenRect.Center);
        Assert.True(hitOpen == open || hitOpen?.Parent == open, $"{hitOpen} {hitOpen?.Parent} {open.ScreenRect}");
        Click(open);
        Assert.True(RunUntil(() => box.IsVisible && Guide.ShownHint == 6, 2), "the box screen, with its hint");
        Click(box.ScreenRect.Center);
        var shop = View(UIViewId.GamePlay.Shop);
        // The opening itself ends the stage, before the reveal plays.
        Assert.Equal(5, TutorialManager.TutorialStep);
        Assert.True(RunUntil(() => shop.IsVisible, 10));
        Run(1.5);
        // The stored step is already 5 here while isDone is still false, so the two are not the
        // same thing within a session: isDone also waits for what is left to show.
        Assert.False(TutorialManager.isDone, "the daily rewards wait for the wardrobe to close");
        shop.Hide();
        Assert.True(RunUntil(() => TutorialManager.isDone, 3), "the guide ends with the daily rewards");
        Assert.Equal(5, TutorialManager.TutorialStep);
        Assert.True(_logs.Contains(LogLevel.Info, "Daily reward shown"));
        // Zeros and repeats are dropped, so the rule is that each of the steps 1 to 5 is heard and
        // that they are first heard in rising order.
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, steps.Where(s => s > 0).Distinct());
        // The step that the ad code reads must have reached its done value too. Earlier in the
        // tour CanShowInter was false.
        Assert.True(AdManager.TutorialStepSource() >= AdManager.TutorialDoneStep);
    }

    /// <summary>
    /// The window sizes go from a 4:3 shape to wide ones, because the room left beside the panel
    /// for the arrow changes with the shape.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_arrow_at_the_room_panels_button_covers_nothing_the_panel_or_the_hint_says(int width, int height)
    {
        Start(width: width, height: height);
        Play();
        Assert.True(RunUntil(() => Guide.ShownHint == 0, 1));
        Click(OnScreen(Level.treatmentRooms[0].interactButton!.transform.Position));
        var panel = GeneratorUI.instance!;
        var overlay = S.TutorialOverlay!;
        Assert.True(RunUntil(() => panel.IsOpen && overlay.HintKey == "ui.tutorial.unlock_room" && overlay.IsPointing, 2));
        // The canvas size is in the same units as WorldRect. It is not the window size in pixels,
        // so width and height must not be used in these checks.
        var size = overlay.Canvas!.Size;
        // Over a whole bob and more, frame by frame.
        for (var i = 0; i < 90; i++)
        {
            Frame();
            var arrow = overlay.Pointer.WorldRect;
            foreach (var row in new UIElement[] { panel.card, panel.paybackText, panel.purchaseButton, overlay.Card })
                Assert.False(arrow.Overlaps(row.WorldRect), $"frame {i}: the arrow {arrow} covers {row.Name} {row.WorldRect}");
            Assert.True(arrow.X >= 0 && arrow.Y >= 0 && arrow.Right <= size.X && arrow.Bottom <= size.Y, $"frame {i}: {arrow} leaves the window {size}");
        }
        // Level with the button, pointing at it.
        var button = panel.purchaseButton.WorldRect;
        var at = overlay.Pointer.WorldRect.Center;
        Assert.InRange(at.Y, button.Y, button.Bottom);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_arrow_at_the_first_upgrades_button_sits_on_none_of_the_rows(int width, int height)
    {
        // Storing step 1 skips the room stage, so the tour opens at the upgrades button.
        Start(() => PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 1), width: width, height: height);
        Play();
        Assert.True(RunUntil(() => Hud.upgradeButton.IsRaised, 2));
        Click(Hud.upgradeButton);
        var overlay = S.TutorialOverlay!;
        Assert.True(RunUntil(() => View(UIViewId.GamePlay.Upgrades).IsVisible && overlay.HintKey == "ui.tutorial.buy_upgrade" && overlay.IsPointing, 2));
        var first = S.Upgrades!.upgradeItems.First(i => i.Upgrade == Level.levelConfig!.upgrades.upgrades[0]);
        // Only rows that are shown count; a hidden row's rectangle could fail the check for no
        // reason. The count below makes sure there are neighbouring rows for the arrow to collide
        // with.
        var rows = S.Upgrades.upgradeItems.Where(i => i.root.ActiveInHierarchy).Select(i => (UIElement)i.root).ToList();
        Assert.True(rows.Count > 1);
        var size = overlay.Canvas!.Size;
        for (var i = 0; i < 90; i++)
        {
            Frame();
            var arrow = overlay.Pointer.WorldRect;
            foreach (var row in rows.Append(overlay.Card))
                Assert.False(arrow.Overlaps(row.WorldRect), $"frame {i}: the arrow {arrow} covers {row.Name} {row.WorldRect}");
            Assert.True(arrow.X >= 0 && arrow.Y >= 0 && arrow.Right <= size.X && arrow.Bottom <= size.Y, $"frame {i}: {arrow} leaves the window {size}");
        }
        // Level with the button, from the row's end it sits at, pointing back at it.
        var button = first.purchaseButton.WorldRect;
        var at = overlay.Pointer.WorldRect.Center;
        Assert.InRange(at.Y, button.Y, button.Bottom);
        Assert.True(at.X > first.root.WorldRect.Right, $"{at} beside {first.root.WorldRect}");
    }

    /// <summary>
    /// Layouts with little space. With the card at the left, x runs from 10 to 450, which leaves
    /// 661 of 1111 free to its right. A card as wide as the window leaves only the space above and
    /// below. In the last case the hint ends at 286 and the card starts at 300, so just 14 lie
    /// between them, against 251 under the card.
    /// </summary>
    public static TheoryData<string, Rect, Rect, Rect> Cramped => new()
    {
        // what, card, target inside it, hint card (canvas 1111x833)
        { "card at the left", new Rect(10, 470, 440, 282), new Rect(35, 668, 390, 64), new Rect(255, 110, 600, 96) },
        { "card at the right", new Rect(661, 470, 440, 282), new Rect(686, 668, 390, 64), new Rect(255, 110, 600, 96) },
        { "card as wide as the window", new Rect(0, 300, 1111, 282), new Rect(360, 498, 390, 64), new Rect(255, 110, 600, 96) },
        { "wide card, hint above it", new Rect(0, 300, 1111, 282), new Rect(360, 498, 390, 64), new Rect(255, 190, 600, 96) },
    };

    [Theory]
    [MemberData(nameof(Cramped))]
    public void The_arrow_finds_room_outside_the_card_and_off_the_hint(string what, Rect card, Rect target, Rect hint)
    {
        // The canvas from the table, with the same 4:3 shape as the 800 by 600 window. The
        // placement is a plain calculation on rectangles, so this test starts no session.
        var size = new Vector2(1111, 833);
        var (at, direction) = TutorialOverlay.PointerBeside(size, target, card, hint);
        // The area of the arrow's whole movement is checked, not only its resting place, so a spot
        // that is free just part of the time fails.
        var sweep = TutorialOverlay.PointerSweep(at, direction);
        Assert.False(sweep.Overlaps(card), $"{what}: {sweep} covers the card");
        Assert.False(sweep.Overlaps(hint), $"{what}: {sweep} covers the hint");
        Assert.True(sweep.X >= 0 && sweep.Y >= 0 && sweep.Right <= size.X && sweep.Bottom <= size.Y, $"{what}: {sweep}");
        // It points back at the card.
        Assert.True(card.Inflate(TutorialOverlay.PointerHalf * 2).Contains(at + direction * TutorialOverlay.PointerHalf), what);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_restart_resumes_at_the_stored_stage_after_hint_0_shows_and_goes_in_one_frame(int step)
    {
        Start(() => PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, step));
        Play();
        // The condition looks only between frames. Hint 0 may be shown and taken away inside one
        // frame, as the stage moves on to the stored one, but it must not survive to the end of a
        // frame.
        var sawHint0 = false;
        Assert.True(RunUntil(() => { sawHint0 |= Guide.ShownHint == 0; return Guide.Stage == step; }, 2));
        Assert.False(sawHint0, "hint 0 is gone in the frame it came");
        Assert.False(Guide.IsHintVisible(0));
        Run(1.5);
        // Stages 2 and 3 lift nothing yet: on this fresh save the first room is below its level
        // and the hospital is not full, so the guide has no button to press and Pressing stays
        // null.
        var lifted = step switch { 1 => Hud.upgradeButton, 4 => Hud.storeButton, _ => null };
        if (lifted != null) Assert.True(lifted.IsRaised);
        else Assert.Null(Guide.Pressing);
        Assert.Equal(step, TutorialManager.TutorialStep);
        Assert.False(Hud.taskRoot.ActiveSelf);
    }

    [Fact]
    public void Closing_the_game_mid_stage_starts_that_stage_again()
    {
        Start(() => PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 1));
        Play();
        Assert.True(RunUntil(() => Hud.upgradeButton.IsRaised, 2));
        Click(Hud.upgradeButton);
        Assert.True(RunUntil(() => View(UIViewId.GamePlay.Upgrades).IsVisible, 1));
        // No seed this time, so step 1 comes from the save of the session just closed. The open
        // screen is not part of that save, and the stage begins again at its button.
        Start();
        Play();
        Assert.True(RunUntil(() => Hud.upgradeButton.IsRaised, 2), "back at the upgrades button");
        Assert.Equal(1, TutorialManager.TutorialStep);
        Assert.True(View(UIViewId.GamePlay.Upgrades).IsHidden);
    }

    /// <summary>
    /// The three ways a tour can be over before it begins: a flag in the game config, an option
    /// given by the host, and a stored step at or past the end.
    /// </summary>
    public enum Skip { Config, Host, Finished }

    [Theory]
    [InlineData(Skip.Config)]
    [InlineData(Skip.Host)]
    [InlineData(Skip.Finished)]
    public void A_skipped_or_finished_tour_is_over_from_the_first_frame(Skip how)
    {
        Start(() =>
        {
            if (how == Skip.Config) GameConfig.Instance.skipTour = true;
            // 9 is beyond the last step and is read as the last one, so it counts as finished.
            if (how == Skip.Finished) PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 9);
        }, skip: how == Skip.Host);
        // Waits for HasStarted and not for Play, because isDone has to be settled as soon as the
        // guide has started, before the level runs.
        Assert.True(RunUntil(() => S.Tutorial is { HasStarted: true }, 10));
        Assert.True(TutorialManager.isDone);
        Play();
        // Stage is -1 when no stage is running.
        Assert.Equal(-1, Guide.Stage);
        Assert.False(S.TutorialOverlay!.IsDimmed);
        Assert.True(RunUntil(() => Hud.taskRoot.ActiveSelf, 3), "the task panel shows");
        Assert.Equal(AdManager.TutorialDoneStep, AdManager.TutorialStepSource());
    }

    /// <summary>
    /// Signs of progress in a save that has no stored step. Any one of them is enough to mark the
    /// tour as done.
    /// </summary>
    public enum OldSave { Nothing, LocationsCleared, PatientsServed, SecondRoomOpen }

    [Theory]
    [InlineData(OldSave.Nothing, false)]
    [InlineData(OldSave.LocationsCleared, true)]
    [InlineData(OldSave.PatientsServed, true)]
    [InlineData(OldSave.SecondRoomOpen, true)]
    public void A_save_without_a_step_starts_with_the_tour_done_once_it_shows_progress(OldSave save, bool done)
    {
        Start(() =>
        {
            switch (save)
            {
                case OldSave.LocationsCleared: GameConfig.TotalLevelsCleared = 3; break;
                case OldSave.PatientsServed: GameConfig.TotalCustomerServed = 40; break;
                case OldSave.SecondRoomOpen: GameConfig.Instance.levels[0].generators[1].IsUnlocked = true; break;
            }
        });
        Assert.True(RunUntil(() => S.Tutorial is { HasStarted: true }, 10));
        Assert.Equal(done, TutorialManager.isDone);
        // The decision shows in the step as well: with progress it reads 5, and without any it
        // reads 0 and the tour begins.
        Assert.Equal(done ? 5 : 0, TutorialManager.TutorialStep);
    }

    [Fact]
    public void With_the_second_hospital_already_current_stage_3_writes_its_step_without_hint_4()
    {
        Start(() =>
        {
            PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 3);
            // One cleared hospital makes the second one current, so the move that stage 3 waits
            // for has already happened.
            GameConfig.TotalLevelsCleared = 1;
        });
        Play();
        // Gathered over all frames of the wait, so even a brief showing of the hint fails the
        // test.
        var hint4 = false;
        Assert.True(RunUntil(() => { hint4 |= Guide.IsHintVisible(4); return TutorialManager.TutorialStep == 4; }, 3));
        Assert.False(hint4);
        Assert.False(Hud.locationButton.IsRaised);
    }

    /// <summary>
    /// With no box the stage gives one, 0 to 1. With 3 in hand it adds nothing, and the player
    /// opens one of their own.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void Stage_4_gives_a_box_only_to_a_player_without_one(int owned, int after)
    {
        Start(() =>
        {
            PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 4);
            GameConfig.NormalBox = owned;
        });
        Play();
        Assert.True(RunUntil(() => Hud.storeButton.IsRaised, 3));
        Assert.Equal(after, GameConfig.NormalBox);
    }

    [Fact]
    public void Quitting_during_the_free_boxs_reveal_gives_no_second_box()
    {
        Start(() => PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 4));
        // Set in the first session and compared in the later ones; -1 is no possible count, so a
        // skipped first round could not pass unnoticed.
        int owned = -1;
        for (var session = 0; session < 3; session++)
        {
            // This Start closes the session before it while the box screen is still up, which is
            // the quit under test. The third session checks that the result also holds after a
            // restart that had nothing to finish.
            if (session > 0) Start();
            Play();
            if (session == 0)
            {
                Assert.True(RunUntil(() => Hud.storeButton.IsRaised, 3));
                Assert.Equal(1, GameConfig.NormalBox);
                Click(Hud.storeButton);
                var (_, tile, open, box) = BoxScreens();
                Assert.True(RunUntil(() => tile.IsRaised, 2));
                Run(1);
                Click(open);
                Assert.True(RunUntil(() => box.IsVisible, 2), "the reveal is playing");
                // The quit comes here, with the box screen still up.
                Assert.Equal(TutorialManager.LastStep, TutorialManager.TutorialStep);
                // Counted while the reveal is still playing. The later sessions must find the same
                // number, so the quit neither loses the prize nor brings a second one.
                owned = GameConfig.CachedInstance!.shopData.playerShopItems.Count(i => i.IsUnlocked);
                continue;
            }
            // Time enough for the box stage to start and hand out a box if it were going to run
            // again.
            Run(2);
            Assert.Equal(TutorialManager.LastStep, TutorialManager.TutorialStep);
            Assert.Equal(0, GameConfig.NormalBox);
            Assert.Equal(owned, GameConfig.CachedInstance!.shopData.playerShopItems.Count(i => i.IsUnlocked));
        }
    }

    [Fact]
    public void A_free_box_given_once_and_spent_elsewhere_ends_the_box_stage_instead_of_giving_another()
    {
        Start(() =>
        {
            PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 4);
            // The mark that the tour has already given its box. With this set and no box in hand,
            // the stage has nothing to open and must not give another, so it ends.
            PlayerPrefs.SetInt(_Game.Scripts.Tutorial.TutorialState.TourBoxGivenKey, 1);
            GameConfig.NormalBox = 0;
        });
        Play();
        Assert.True(RunUntil(() => TutorialManager.isDone, 3));
        Assert.Equal(0, GameConfig.NormalBox);
        Assert.Equal(TutorialManager.LastStep, TutorialManager.TutorialStep);
    }

    /// <summary>The store, its free box's tile and button, and the box screen.</summary>
    private (UIView Store, UIElement Tile, UIButton Open, UIView Box) BoxScreens()
    {
        // Needs the views to be built, so call it after Play; the store itself may still be
        // closed. The button is looked up inside the tile and not in the whole store, so it is
        // sure to be that tile's own.
        var store = View(UIViewId.GamePlay.Store);
        var tile = store.FindDeep("NormalBoxTile")!;
        var open = (UIButton)tile.FindDeep("NormalBox")!;
        return (store, tile, open, View(UIViewId.GamePlay.Box));
    }

    [Fact]
    public void Closing_the_store_before_the_box_goes_back_to_the_store_step_and_the_box_screen_ends_the_tour()
    {
        Start(() => PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 4));
        Play();
        var (store, tile, open, box) = BoxScreens();
        Assert.True(RunUntil(() => Hud.storeButton.IsRaised, 3));
        var hit = S.Ui.HitTest(Hud.storeButton.ScreenRect.Center);
        Assert.True(hit == Hud.storeButton || hit?.Parent == Hud.storeButton, $"{hit} {hit?.Parent} {hit?.Parent?.Parent}");
        Click(Hud.storeButton);
        Run(0.5);
        Assert.True(tile.IsRaised, $"store {store.State} {Guide.Stage} pressing {Guide.Pressing} tile canvas {tile.Canvas} {_logs.Lines.LastOrDefault(l => l.Level >= LogLevel.Warning).Message}");
        // While the stage waits on this screen Esc must not close it, or the player would be left
        // without the box the hint speaks of.
        Frame(i => i.PressKey(Key.Escape));
        Assert.False(store.IsHidden, "Esc leaves the store open while the box waits");
        // The store is closed from code, as Esc cannot do it here, and the HUD is called back by
        // hand so that its store button can be lifted again.
        store.Hide(instant: true);
        Hud.Show();
        Assert.True(RunUntil(() => Hud.storeButton.IsRaised, 1), "back to the store button");
        Assert.Equal(5, Guide.ShownHint);
        // Going back happens only inside the stage: the hint returns from the box to the store
        // button, while the stored step stays at 4.
        Assert.Equal(4, TutorialManager.TutorialStep);

        Click(Hud.storeButton);
        Assert.True(RunUntil(() => tile.IsRaised, 2));
        Run(1);
        Click(open);
        Assert.True(RunUntil(() => box.IsVisible && Guide.ShownHint == 6, 2));
        Frame(i => i.PressKey(Key.Escape));
        Assert.True(box.IsVisible, "Esc leaves the box screen the stage waits on");
        Click(box.ScreenRect.Center);
        Assert.True(RunUntil(() => TutorialManager.TutorialStep == 5, 10));
    }

    [Fact]
    public void A_box_that_is_not_there_to_raise_is_reported_once_and_the_stage_goes_on()
    {
        Start(() => PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 4));
        Play();
        var (store, tile, _, _) = BoxScreens();
        // Takes the tile out of the store before the stage looks for it. The variable still holds
        // the tile, but the store no longer does.
        tile.SetParent(null);
        // Two visits, since one could not show that the warning is given once and not on each
        // opening. The second wait for the lifted button also shows that the stage still works
        // after the miss.
        for (var round = 0; round < 2; round++)
        {
            Assert.True(RunUntil(() => Hud.storeButton.IsRaised, 3));
            Click(Hud.storeButton);
            Assert.True(RunUntil(() => store.IsVisible, 1));
            Run(0.2);
            store.Hide(instant: true);
            Hud.Show();
        }
        Assert.Single(_logs.Lines, l => l.Message.Contains("the store's box is not there to raise", StringComparison.Ordinal));
        Assert.Equal(4, TutorialManager.TutorialStep);
    }

    /// <summary>The hint card of the moment against what it must leave in sight.</summary>
    private void AssertHintFits(string what)
    {
        var overlay = S.TutorialOverlay!;
        // One more frame brings the layout and the keep-clear lists up to date before they are
        // measured.
        Frame();
        Assert.True(overlay.IsHintShown, $"{what}: a hint shows");
        var size = overlay.Canvas!.Size;
        var card = overlay.Card.WorldRect;
        // Half a unit of slack at the right and bottom edges allows for rounding when the canvas
        // is scaled.
        Assert.True(card.X >= 0 && card.Y >= 0 && card.Right <= size.X + 0.5f && card.Bottom <= size.Y + 0.5f, $"{what}: the card {card} leaves the window {size}");
        // A hint may have no target or no row, in which case that check is skipped. Callers that
        // rely on one wait for it first.
        if (overlay.TargetRect is { } target)
            Assert.False(card.Overlaps(target), $"{what}: the card {card} covers its target {target}");
        if (overlay.TargetCard is { } row)
            Assert.False(card.Overlaps(row), $"{what}: the card {card} covers the row it asks for {row}");
        // Both lists are checked: the one that goes with the current hint and the one that holds
        // whatever hint shows. Hidden elements are left out, since the card may lie where they
        // would be.
        foreach (var keep in overlay.KeepClearOf.Concat(overlay.AlwaysKeepClearOf).Where(k => k.ActiveInHierarchy))
            Assert.False(card.Overlaps(keep.WorldRect), $"{what}: the card {card} covers {keep.Name} {keep.WorldRect}");
    }

    [Theory]
    [InlineData(800, 600, 100)]
    [InlineData(1280, 720, 75)]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 200)]
    [InlineData(1920, 1080, 150)]
    [InlineData(2560, 1440, 200)]
    public void Every_hint_keeps_off_its_target_the_row_it_asks_for_and_the_screens_title(int width, int height, int uiScale)
    {
        // The scale is stored before the first frame, so the whole interface is laid out with it.
        // Large scales in small windows leave the card the least room.
        Start(() => PlayerPrefs.SetInt("UiScale", uiScale), width: width, height: height);
        Play();
        var overlay = S.TutorialOverlay!;
        Assert.True(RunUntil(() => Guide.ShownHint == 0 && overlay.TargetRect != null, 2));

        // The light falls on the room's own outline, not on a square round its middle.
        var room = Level.treatmentRooms[0];
        // The expected outline is worked out here from the room's collider and compared with the
        // guide's target. The lit hole is that same outline grown by the spotlight margin.
        var outline = WorldOutline.Of(overlay.Canvas!, S.Scene.MainCamera!, room.interactButton!.Collider!)!.Value;
        Assert.Equal(outline, overlay.TargetRect);
        Assert.Equal(outline.Inflate(TutorialOverlay.SpotlightMargin), overlay.Dim.Spotlight);
        AssertHintFits("the room");

        Click(OnScreen(room.interactButton.transform.Position));
        var panel = GeneratorUI.instance!;
        Assert.True(RunUntil(() => panel.IsOpen && overlay.HintKey == "ui.tutorial.unlock_room", 2));
        // The target is now a button on a panel, so no hole is cut in the dim.
        Assert.Null(overlay.Dim.Spotlight);
        AssertHintFits("the room panel's button");
        Click(panel.purchaseButton);
        Assert.True(RunUntil(() => overlay.HintKey == "ui.tutorial.unpack_bed" && overlay.TargetRect != null, 2));
        // With the panel still open, the card keeps off it as well as off the crate.
        Assert.Contains(panel.card, overlay.AlwaysKeepClearOf);
        // Lets the panel and the card finish moving, since the overlap checks apply to where they
        // come to rest.
        Run(0.5);
        AssertHintFits("the crate, the panel open");
        panel.ClosePopup();
        Run(0.3);
        AssertHintFits("the crate");
        var crate = room.beds[0].unlockedBoxButton!;
        Click(OnScreen(crate.transform.Position + new Vector3(0, 0.6f, 0)));
        Assert.True(RunUntil(() => Hud.upgradeButton.IsRaised && overlay.IsHintShown, 3));
        AssertHintFits("the upgrades button");
        Click(Hud.upgradeButton);
        Assert.True(RunUntil(() => View(UIViewId.GamePlay.Upgrades).IsVisible && overlay.HintKey == "ui.tutorial.buy_upgrade", 2));
        Run(0.5);
        // With an empty list the check for the screen's title would pass without testing anything.
        Assert.NotEmpty(overlay.KeepClearOf);
        AssertHintFits("the first upgrade");
    }

    /// <summary>
    /// The same fit checks for the box stage, which the test above does not reach, as it ends at
    /// the first upgrade.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 100)]
    [InlineData(1280, 720, 100)]
    [InlineData(1280, 720, 200)]
    [InlineData(1920, 1080, 75)]
    public void The_box_hints_keep_off_the_box_and_the_titles_and_go_once_the_box_is_tapped(int width, int height, int uiScale)
    {
        Start(() =>
        {
            PlayerPrefs.SetInt("UiScale", uiScale);
            PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 4);
        }, width: width, height: height);
        Play();
        var overlay = S.TutorialOverlay!;
        Assert.True(RunUntil(() => Hud.storeButton.IsRaised && overlay.IsHintShown, 4));
        AssertHintFits("the store button");
        Click(Hud.storeButton);
        var (store, tile, open, box) = BoxScreens();
        Assert.True(RunUntil(() => store.IsVisible && tile.IsRaised, 2));
        Run(1);
        AssertHintFits("the store's box");
        Click(open);
        Assert.True(RunUntil(() => box.IsVisible && Guide.ShownHint == 6, 2));
        Run(0.5);
        AssertHintFits("the box screen");
        Click(box.ScreenRect.Center);
        Assert.True(RunUntil(() => !overlay.IsHintShown, 1), "the hint to open the box goes with the tap");
        // Another second after the hint has gone, in case something brings it back while the
        // reveal plays.
        Run(1);
        Assert.False(overlay.IsHintShown, "no stale hint over the reveal");
    }

    [Fact]
    public void The_fill_the_hospital_stage_says_what_to_do_and_then_makes_way()
    {
        Start(() => PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 3));
        Play();
        var overlay = S.TutorialOverlay!;
        Assert.True(RunUntil(() => overlay.HintKey == "ui.tutorial.fill_hospital" && overlay.IsHintShown, 3));
        // The hint's count runs against all the hospital's rooms, so the number is read from the
        // config and not written here.
        var total = Level.levelConfig!.generators.Count;
        Assert.Contains($"of {total}", overlay.HintText);
        AssertHintFits("the fill-the-hospital hint");
        // One second more than the hint's own showing time leaves room for it to fade.
        Assert.True(RunUntil(() => !overlay.IsHintShown, TutorialManager.FillHintSeconds + 1), "it makes way after a few seconds");
        // A room at its top level brings it back with the new count.
        var g = Level.levelConfig.generators[0];
        g.IsUnlocked = true;
        g.CurrentLevel = g.totalLevels;
        // With one full room the text must read "1 of" the total, so the hint is checked for the
        // new count and not just for showing again.
        Assert.True(RunUntil(() => overlay.IsHintShown && overlay.HintText.Contains($"1 of {total}"), 1));
    }

    [Fact]
    public void Skip_tour_asks_first_and_ends_the_tour_for_good()
    {
        Start(() => PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, 1));
        Play();
        var overlay = S.TutorialOverlay!;
        Assert.True(RunUntil(() => Hud.upgradeButton.IsRaised && overlay.IsHintShown, 2));
        Assert.True(overlay.OffersSkip);
        // Skipping is offered while a stage's hint is on screen, and the button sits on the
        // overlay, so it can be tapped through the dim.
        Click(overlay.SkipButton);
        var question = S.SkipTourQuestion!;
        Assert.True(RunUntil(() => question.IsOpen, 1), "the skip asks first");
        // Opening the question must not end the tour by itself; only its quit button may.
        Assert.False(TutorialManager.isDone);
        // "Keep the tour" changes nothing.
        Click(question.StayButton);
        Assert.True(RunUntil(() => question.View.IsHidden, 1));
        Assert.False(TutorialManager.isDone);
        Assert.True(Hud.upgradeButton.IsRaised);
        Click(overlay.SkipButton);
        Assert.True(RunUntil(() => question.View.IsVisible, 1));
        Click(question.QuitButton);
        Assert.True(RunUntil(() => TutorialManager.isDone && question.View.IsHidden, 1));
        // Skipping stores the last step, the same as finishing does. That is why the restart below
        // finds the tour done without any flag of its own.
        Assert.Equal(TutorialManager.LastStep, TutorialManager.TutorialStep);
        Assert.False(Hud.upgradeButton.IsRaised);
        Assert.False(overlay.IsDimmed);
        Assert.True(RunUntil(() => Hud.taskRoot.ActiveSelf, 3), "the game's own panels come out");
        // The next start has no tour.
        Start();
        Assert.True(RunUntil(() => S.Tutorial is { HasStarted: true }, 10));
        Assert.True(TutorialManager.isDone);
    }
}

/// <summary>The stored step on its own: never back, bad values read sanely, every write heard.</summary>
public sealed class TutorialStepTests : IDisposable
{
    /// <summary>
    /// Holds the preferences for one test, so that a step stored by one case is not seen by the
    /// next.
    /// </summary>
    private readonly PrefsScope _prefs = new();

    public void Dispose() => _prefs.Dispose();

    /// <summary>
    /// Reading limits the stored number to 0 to 5: -4 reads as 0 and 12 as 5, while 3 is left
    /// alone. A missing key reads as 0, a new player.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(-4, 0)]
    [InlineData(3, 3)]
    [InlineData(12, 5)]
    public void A_stored_step_out_of_range_reads_as_new_or_done(int? stored, int reads)
    {
        // With null the key is not written at all, which is the case of a save that has no step.
        if (stored is int s) PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, s);
        Assert.Equal(reads, TutorialManager.TutorialStep);
    }

    /// <summary>
    /// Writing 2 over 3 is ignored and nobody is told. Writing 3 over 3 changes nothing but is
    /// still announced. 9 over 0 is cut to 5. A stored -2 counts as 0, so writing 0 is an equal
    /// write and is accepted.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3, false)]
    [InlineData(3, 3, 3, true)]
    [InlineData(3, 4, 4, true)]
    [InlineData(0, 9, 5, true)]
    [InlineData(-2, 0, 0, true)]
    public void The_step_never_goes_back_and_every_accepted_write_is_announced(int stored, int written, int after, bool heard)
    {
        // Written straight to the preferences and not through TutorialStep, so a value out of
        // range can be stored and no event is raised before the test listens.
        PlayerPrefs.SetInt(TutorialManager.TutorialStepKey, stored);
        var seen = new List<int>();
        TutorialManager.OnStepChanged += seen.Add;
        TutorialManager.TutorialStep = written;
        Assert.Equal(after, TutorialManager.TutorialStep);
        // An accepted write is heard exactly once, with the limited value: writing 9 announces 5.
        // A refused write leaves the list empty.
        Assert.Equal(heard ? new[] { after } : Array.Empty<int>(), seen);
    }
}
