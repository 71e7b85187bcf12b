/*
 * Runs the splash from two sides at once: the StartUp coroutine and the per-frame Update. Start
 * launches StartUp if Awake registered this component in the session; StartUp then copies the
 * load's raw progress into _progress, and Update eases the bar towards it and prints the
 * percentage. At the end Hide gives the bar to a one-second tween, and Update leaves the fill
 * alone while that tween is active. The splash goes away when the tween completes, or at once if
 * there is no bar.
 */
using _Game.Scripts.Routing;
using _Game.Scripts.Session;
using System.Collections;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Services;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI;

/// <summary>
/// Start-up of the first scene: installs the configuration, waits for a
/// network, builds the game scene behind the splash and its progress bar, and
/// hides the splash once the first location is running.
/// </summary>
public sealed class InitGame : Component, IGameStartup
{
    public static InitGame? Instance
    {
        get => SessionContext.Current.Get<InitGame>();
        // Both keys get the same value, so a lookup by IGameStartup and one by InitGame agree,
        // also when OnDestroy writes null.
        set
        {
            SessionContext.Current.Set(value);
            SessionContext.Current.Set<IGameStartup>(value);
        }
    }

    public UIView? splashView;
    public UIImage? progressBar;
    /// <summary>Optional percentage under the bar.</summary>
    public UIText? progressLabel;
    public UIView? noNetworkPopup;
    public float lerpSpeed = 1f;
    public GameConfig? gameConfig;

    /// <summary>Builds the game scene in the background; supplied by the session.</summary>
    public Func<SceneLoadOperation>? loadMainScene;
    public INetworkReachability? reachability;

    private float _progress;
    /// <summary>
    /// −1 matches no real percentage, so the first frame writes the label even at 0%.
    /// </summary>
    private int _shownPercent = -1;
    private Tween? _progressTween;

    public float Progress => _progress;

    protected override void Awake()
    {
        // A second copy leaves before registering, so the Instance checks in Start and OnDestroy
        // fail for it: it starts no load and does not clear the first copy's registration.
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
    }

    protected override void Start()
    {
        if (Instance == this) StartCoroutine(StartUp());
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private IEnumerator StartUp()
    {
        if (gameConfig != null) GameConfig.Instance = gameConfig;
        yield return null;

        while (reachability != null && !reachability.IsReachable)
        {
            Log.Info("Waiting for network");
            if (noNetworkPopup != null && !noNetworkPopup.IsVisible) noNetworkPopup.Show(false);
            yield return new WaitForSeconds(2f);
        }
        if (noNetworkPopup != null && noNetworkPopup.IsVisible) noNetworkPopup.Hide(false);
        yield return WaitForEndOfFrame.Instance;

        var op = loadMainScene?.Invoke();
        if (op != null)
        {
            op.allowSceneActivation = false;
            while (!op.isDone)
            {
                _progress = op.progress;
                // Activation is held back until this loop ends, so it leaves at 0.9 without
                // waiting for isDone. _progress keeps its last reading, and the bar rests near
                // there until Hide fills the remainder.
                if (op.progress >= 0.9f) break;
                yield return null;
            }
            op.allowSceneActivation = true;
        }
        yield return new WaitUntil(() => GameManager.instance != null);

        // From here queued popups wait for the splash (it is up already, so it counts at once).
        if (splashView != null) splashView.Blocking = ViewBlocking.UntilHidden;

        yield return new WaitUntil(() => GameManager.instance?.CurrentLevel != null);
        yield return new WaitForSeconds(1f);
        Hide();
    }

    private void Hide()
    {
        if (progressBar == null)
        {
            UIViewId.Common.Splash.Hide(false);
            return;
        }
        var bar = progressBar;
        _progressTween = Scene.Tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, 1f, 1f)
            .SetTarget(bar)
            .OnComplete(() => UIViewId.Common.Splash.Hide(false));
    }

    protected override void Update()
    {
        if (progressBar == null) return;
        if (_progressTween == null || !_progressTween.IsActive)
        {
            var fill = progressBar.FillAmount;
            // Moves a share of the remaining gap: from 0 towards 0.9, a 0.02 s frame at speed 1
            // adds 0.018. The clamp keeps a long frame from overshooting the target.
            progressBar.FillAmount = fill + (_progress - fill) * Math.Clamp(Time.DeltaTime * lerpSpeed, 0f, 1f);
        }
        var percent = (int)MathF.Round(progressBar.FillAmount * 100f);
        if (progressLabel != null && percent != _shownPercent)
        {
            _shownPercent = percent;
            progressLabel.Text = $"Loading {percent}%";
        }
    }
}
