using _Game.Scripts.Session;
using _Game.Scripts.Routing;
using System.Collections;
using System.Numerics;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Screens;

/// <summary>
/// Asks for a review once a location's opening camera move is done and the player has cleared more
/// than one location, until the player accepts once. The desktop has no app store: "rate" opens
/// the review page set in the services file, through the URI opener. Without a page it never asks.
/// </summary>
public sealed class ReviewScreenManager : RewardPopup
{
    public const string IsReviewDoneKey = "IsReviewDone";

    public UIButton close = null!;
    public UIButton review = null!;

    private readonly string _reviewPageUrl;
    private readonly IUriOpener _opener;
    private Coroutine? _pending;
    private bool _toldNoPage;

    public ReviewScreenManager(string reviewPageUrl, IUriOpener opener)
    {
        _reviewPageUrl = reviewPageUrl ?? "";
        _opener = opener;
    }

    /// <summary>Set once the player accepted; the prompt never returns after that.</summary>
    public static bool IsReviewDone
    {
        get => PlayerPrefsUtility.GetBool(IsReviewDoneKey, false);
        set => PlayerPrefsUtility.SetBool(IsReviewDoneKey, value);
    }

    public bool HasReviewPage => _reviewPageUrl.Length > 0;
    public bool IsPending => _pending is { IsRunning: true };

    public static ReviewScreenManager Build(GameObject owner, UIElement parent, string reviewPageUrl, IUriOpener opener) =>
        Mount(owner, parent, new ReviewScreenManager(reviewPageUrl, opener));

    protected override void BuildTree(UIElement parent)
    {
        (view, var card) = RewardChrome.Frame(parent, nameof(UIViewId.Common), nameof(UIViewId.Common.Review), new Vector2(580, 420), "Enjoying Caremont?",
            titleSize: 36, titleWidth: 460);

        var stars = UiKit.Label(card, "Stars", "★★★★★", 58, UiKit.Sun, bold: true);
        stars.Place(new Vector2(0.5f, 0), new Vector2(0, 116), new Vector2(420, 70), new Vector2(0.5f, 0));
        var body = UiKit.Label(card, "Body", "Your hospitals are thriving! If you enjoy running them, a short review helps other players find Caremont.", 22, UiKit.InkSoft);
        body.Wrap = true;
        body.Place(new Vector2(0.5f, 0), new Vector2(0, 196), new Vector2(500, 84), new Vector2(0.5f, 0));

        close = UiKit.Button(card, "NotNow", "Not now", new Vector2(0.5f, 1), new Vector2(-130, -60), new Vector2(220, 66), UiKit.InkSoft);
        review = UiKit.Button(card, "Rate", "Rate us", new Vector2(0.5f, 1), new Vector2(130, -60), new Vector2(220, 66), UiKit.Sun);
        ((UIText)review.Find("Label")!).Color = UiKit.Ink;
        ButtonClickSound.Attach(close);
        ButtonClickSound.Attach(review);
    }

    protected override void Start()
    {
        close.OnClick.AddListener(OnCloseButton);
        review.OnClick.AddListener(OnReview);
        view.Blocking = ViewBlocking.UntilHiding;
    }

    /// <summary>
    /// Asks once the screen is free of popups. One request waits at a time: a location started
    /// while one already waits adds nothing, so prompts never pile up.
    /// </summary>
    /// <summary>The running game's prompt: asks as <see cref="Request"/> does.</summary>
    public static void ShowReview() => SessionContext.Current?.Get<ReviewScreenManager>()?.Request();

    public void Request()
    {
        if (IsReviewDone || IsPending || !view.IsHidden) return;
        if (!HasReviewPage)
        {
            if (!_toldNoPage) Log.Info("Review prompt: no review page is set (reviewPageUrl); not asking.");
            _toldNoPage = true;
            return;
        }
        _pending = Scene.Coroutines.Start(ShowWhenFree());
    }

    /// <summary>Seconds of play in the new hospital, with nothing open, before the question comes.</summary>
    public float playSecondsBeforeAsking = 180f;

    /// <summary>Play seconds counted towards the question so far (the one waiting).</summary>
    public double PlayedWhileWaiting { get; private set; }

    // Asked the moment a hospital appeared, the question met a player who had not yet played in
    // it: it waits for some minutes of play there, counted only while nothing else is open.
    private IEnumerator ShowWhenFree()
    {
        PlayedWhileWaiting = 0;
        while (PlayedWhileWaiting < playSecondsBeforeAsking)
        {
            yield return null;
            if (GameManager.CanShowPopup) PlayedWhileWaiting += Time.DeltaTime;
        }
        while (!GameManager.CanShowPopup) yield return null;
        if (IsReviewDone) yield break;
        view.Show();
    }

    public void OnReview()
    {
        view.Hide();
        IsReviewDone = true;
        if (!_opener.Open(_reviewPageUrl)) Log.Warning("Review prompt: the review page could not be opened.");
    }

    public void OnCloseButton() => view.Hide();
}
