using _Game.Scripts.Routing;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Generator;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.UI.Tutorial;
using _Game.Scripts.UI.Upgrades;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Bootstrap;

/// <summary>The guide over the game view, pointing at the HUD and the screens it names, and its "skip the tour?" question.</summary>
internal sealed class TutorialInstaller
{
    private readonly GameSession _session;

    public TutorialInstaller(GameSession session) => _session = session;

    public TutorialManager? Guide { get; private set; }
    public TutorialOverlay? Overlay { get; private set; }
    public ConfirmQuestion? SkipQuestion { get; private set; }

    public void Build(GameObject root, GameHUD? hud, UpgradeScreen? upgrades, GeneratorUI? roomPanel)
    {
        if (hud == null) return;
        var (scene, canvas, views) = (_session.Scene, _session.Canvas, _session.Views);
        var overlay = TutorialOverlay.Build(canvas, (UIView)hud.canvasGroup, scene);
        Overlay = overlay;
        TutorialManager.OnStepChanged += AnalyticsManager.OnGuideStep;
        // Running until it wakes and says otherwise: the HUD must not show tasks a frame early.
        TutorialManager.isDone = false;
        var levels = GameConfig.Instance.levels;
        var go = scene.CreateObject("Tutorial", root.Transform);
        // Set up before it wakes: waking decides whether it runs at all.
        go.SetActive(false);
        var guide = go.AddComponent<TutorialManager>();
        guide.hud = hud;
        guide.views = views;
        guide.overlay = overlay;
        guide.upgrades = upgrades;
        guide.level1 = levels.Count > 0 ? levels[0] : null;
        guide.level2 = levels.Count > 1 ? levels[1] : null;
        guide.skipTour = _session.Options.SkipTutorial;
        guide.holdBoxStage = () => _session.ArrivalReward is { IsPending: true };
        Guide = guide;
        // The hint makes way for any other popup in front (an absence's earnings, a notice).
        overlay.MayShowHint = () => _session.Clock.TimeScale > 0 && !OtherPopupInFront(guide) && (guide.HintMayCoverRoomPanel || GeneratorUI.instance is not { IsDestroyed: false, IsOpen: true });
        var skip = ConfirmQuestion.BuildSkipTour(canvas);
        SkipQuestion = skip;
        skip.Confirmed += () =>
        {
            skip.Cancel();
            guide.SkipByPlayer();
        };
        views.Register(skip.View);
        skip.View.ShowStarted.AddListener(() => overlay.Suspended = true);
        skip.View.HideStarted.AddListener(() => overlay.Suspended = false);
        overlay.SkipButton.OnClick.AddListener(AskSkipTour);
        if ((roomPanel ?? GeneratorUI.instance) is { } panel) overlay.AlwaysKeepClearOf.Add(panel.card);
        go.SetActive(true);
    }

    public void AskSkipTour()
    {
        if (Guide is { IsDone: false } && SkipQuestion is { IsOpen: false } q) q.Ask();
    }

    private static bool OtherPopupInFront(TutorialManager guide)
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
