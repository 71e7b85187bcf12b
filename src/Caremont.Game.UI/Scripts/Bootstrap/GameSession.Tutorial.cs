using _Game.Scripts.Routing;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Services.Utilities;
using _Game.Scripts.UI;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.UI.Tutorial;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Bootstrap;

public sealed partial class GameSession
{
    private UICanvas? _diagnostics;

    /// <summary>The frame-rate corner, once shown (F3 or --fps).</summary>
    public Fps? Fps { get; private set; }

    /// <summary>The guided start, once the game scene is built.</summary>
    public TutorialManager? Tutorial { get; private set; }

    /// <summary>The guide's dim and hints, once the game scene is built.</summary>
    public TutorialOverlay? TutorialOverlay { get; private set; }

    /// <summary>Shows or hides the frame-rate corner; it draws above everything else.</summary>
    public void ToggleFps()
    {
        if (Fps == null)
        {
            // A canvas of its own, drawn over every popup and the ads.
            _diagnostics = new UICanvas("Diagnostics") { ReferenceResolution = Canvas.ReferenceResolution, MatchWidthOrHeight = Canvas.MatchWidthOrHeight, SortOrder = 2 };
            _diagnostics.SetScreenSize(ScreenSize.X, ScreenSize.Y);
            Ui.AddCanvas(_diagnostics);
            Fps = Fps.Attach(Scene.CreateObject("Fps"), _diagnostics);
            return;
        }
        Fps.enabled = !Fps.enabled;
    }

    /// <summary>The guide over the game view, pointing at the HUD and the screens it names.</summary>
    private void BuildTutorial(GameObject root)
    {
        if (_hud == null) return;
        var overlay = TutorialOverlay.Build(Canvas, (UIView)_hud.canvasGroup, Scene);
        TutorialOverlay = overlay;
        TutorialManager.OnStepChanged += AnalyticsManager.OnGuideStep;
        // Running until it wakes and says otherwise: the HUD must not show tasks a frame early.
        TutorialManager.isDone = false;
        var levels = GameConfig.Instance.levels;
        var go = Scene.CreateObject("Tutorial", root.Transform);
        // Set up before it wakes: waking decides whether it runs at all.
        go.SetActive(false);
        var guide = go.AddComponent<TutorialManager>();
        guide.hud = _hud;
        guide.views = Views;
        guide.overlay = overlay;
        guide.upgrades = _upgrades;
        guide.level1 = levels.Count > 0 ? levels[0] : null;
        guide.level2 = levels.Count > 1 ? levels[1] : null;
        guide.skipTour = Options.SkipTutorial;
        guide.holdBoxStage = () => ArrivalReward is { IsPending: true };
        Tutorial = guide;
        // The hint makes way for any other popup in front (an absence's earnings, a notice).
        overlay.MayShowHint = () => Clock.TimeScale > 0 && !OtherPopupInFront(guide) && (guide.HintMayCoverRoomPanel || GeneratorUI.instance is not { IsDestroyed: false, IsOpen: true });
        _skipTourQuestion = ConfirmQuestion.BuildSkipTour(Canvas);
        _skipTourQuestion.Confirmed += () =>
        {
            _skipTourQuestion.Cancel();
            guide.SkipByPlayer();
        };
        Views.Register(_skipTourQuestion.View);
        _skipTourQuestion.View.ShowStarted.AddListener(() => overlay.Suspended = true);
        _skipTourQuestion.View.HideStarted.AddListener(() => overlay.Suspended = false);
        overlay.SkipButton.OnClick.AddListener(AskSkipTour);
        if ((_roomPanel ?? GeneratorUI.instance) is { } panel) overlay.AlwaysKeepClearOf.Add(panel.card);
        go.SetActive(true);
    }

    private ConfirmQuestion? _skipTourQuestion;

    /// <summary>"Skip the tour?", asked by the hint's Skip button and by Esc while the tour runs.</summary>
    public ConfirmQuestion? SkipTourQuestion => _skipTourQuestion;

    private void AskSkipTour()
    {
        if (Tutorial is { IsDone: false } && _skipTourQuestion is { IsOpen: false } q) q.Ask();
    }

    private bool OtherPopupInFront(TutorialManager guide)
    {
        foreach (var view in GameManager.ActiveViews)
            if (!guide.HoldsView(view) && !IsGuidedScreen(view)) return true;
        return false;
    }

    // The screens a stage sends the player to carry its hint themselves.
    private static bool IsGuidedScreen(UIView view) => view.Category == nameof(UIViewId.GamePlay) && view.Name is
        nameof(UIViewId.GamePlay.Upgrades) or nameof(UIViewId.GamePlay.Store) or nameof(UIViewId.GamePlay.Box)
        or nameof(UIViewId.GamePlay.NextLocationPopup) or nameof(UIViewId.GamePlay.LocationChange);
}
