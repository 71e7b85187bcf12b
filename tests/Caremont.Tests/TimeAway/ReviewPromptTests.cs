/*
 * Checks when the review prompt may appear and what its answers lead to. A request does not show
 * the prompt itself: it leaves one pending, which comes up after enough seconds of play with no
 * other popup open. Closing it allows a later request to ask again, while rating opens the page
 * and ends the asking. The tests step the scene by hand and record opened addresses instead of
 * launching them.
 */
using _Game.Scripts.UI.Screens;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.UI.Common;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Platform;
using Caremont.Tests.Hud;

namespace Caremont.Tests.TimeAway;

public sealed class ReviewPromptTests : IDisposable
{
    private const string Page = "https://caremont.example/review?from=game";
    private readonly HudScope _s = new();
    private readonly RecordingUriOpener _opener = new();

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Shortens the wait to half a second, so one stepped second is enough for a pending prompt to
    /// show. The frame run at the end lets the new component start before a test makes requests.
    /// </summary>
    private ReviewScreenManager Build(string page = Page, float wait = 0.5f)
    {
        var review = ReviewScreenManager.Build(_s.Scene.CreateObject("Review"), _s.Canvas, page, _opener);
        review.playSecondsBeforeAsking = wait;
        _s.Views.Register(review.view);
        _s.Step();
        return review;
    }

    /// <summary>
    /// Each of the three requests gets a full second, twice the wait, so only the open popup holds
    /// the prompt back. They must merge into one, or closing it would bring up the next.
    /// </summary>
    [Fact]
    public void Location_starts_while_a_popup_is_open_leave_one_prompt_for_after_it()
    {
        var review = Build();
        var daily = UiKit.Popup(_s.Canvas, "GamePlay", "DailyReward");
        daily.Show(true);
        GameManager.ActiveViews.Add(daily);
        for (var i = 0; i < 3; i++)
        {
            review.Request();
            _s.StepSeconds(1);
        }
        Assert.True(review.view.IsHidden);
        GameManager.ActiveViews.Remove(daily);
        daily.Hide(true);
        _s.StepSeconds(1);
        Assert.True(review.view.IsVisible);
        review.OnCloseButton();
        _s.StepSeconds(1);
        // Only one waited: nothing else shows the prompt again.
        Assert.True(review.view.IsHidden);
        Assert.False(review.IsPending);
        Assert.DoesNotContain(review.view, GameManager.ActiveViews);
    }

    [Fact]
    public void Not_now_asks_again_next_time_rate_opens_the_page_and_never_asks_again()
    {
        var review = Build();
        review.Request();
        _s.StepSeconds(1);
        review.close.Click();
        _s.StepSeconds(1);
        Assert.False(ReviewScreenManager.IsReviewDone);
        Assert.Empty(_opener.Opened);

        review.Request();
        _s.StepSeconds(1);
        Assert.True(review.view.IsVisible);
        Assert.Contains(review.view, GameManager.ActiveViews);
        review.review.Click();
        _s.StepSeconds(1);
        Assert.True(ReviewScreenManager.IsReviewDone);
        Assert.Equal(new[] { Page }, _opener.Opened);

        review.Request();
        _s.StepSeconds(1);
        // The request is made as before, but the finished review now stops it.
        Assert.True(review.view.IsHidden);
    }

    [Fact]
    public void The_question_waits_for_minutes_of_play_with_nothing_open()
    {
        // The default wait is read from a throwaway instance, because Build would otherwise put
        // its own half second in place of it.
        var review = Build(wait: new ReviewScreenManager("", new RecordingUriOpener()).playSecondsBeforeAsking);
        Assert.InRange(review.playSecondsBeforeAsking, 120, 600);
        review.Request();
        _s.StepSeconds(60);
        Assert.True(review.view.IsHidden, "not the moment the hospital appears");
        // Time under another popup does not count.
        var daily = UiKit.Popup(_s.Canvas, "GamePlay", "DailyReward");
        daily.Show(true);
        GameManager.ActiveViews.Add(daily);
        _s.StepSeconds(review.playSecondsBeforeAsking);
        Assert.True(review.view.IsHidden);
        // Still about 60 s: the whole wait spent under the other popup added nothing.
        Assert.InRange(review.PlayedWhileWaiting, 59, 61);
        GameManager.ActiveViews.Remove(daily);
        daily.Hide(true);
        // Brings the counted play to two seconds short of the wait, and the next three seconds
        // pass it. With a wait of 300 s that is 60 + 238 = 298, then 301.
        _s.StepSeconds(review.playSecondsBeforeAsking - 62);
        Assert.True(review.view.IsHidden);
        _s.StepSeconds(3);
        Assert.True(review.view.IsVisible);
    }

    [Fact]
    public void Without_a_review_page_the_prompt_never_shows()
    {
        var review = Build(page: "");
        review.Request();
        _s.StepSeconds(1);
        Assert.True(review.view.IsHidden);
        Assert.False(review.HasReviewPage);
    }

    /// <summary>
    /// An empty value is a valid way to have no page and logs nothing. A refused one also ends up
    /// empty but logs an error, so a bad setting turns the prompt off instead of opening the
    /// address.
    /// </summary>
    [Theory]
    [InlineData("https://caremont.example/review", "https://caremont.example/review", false)]
    [InlineData("", "", false)]
    [InlineData("http://caremont.example/review", "", true)]
    [InlineData("file:///etc/passwd", "", true)]
    [InlineData("https://caremont.example/a b", "", true)]
    public void The_review_page_setting_takes_https_only(string value, string expected, bool logged)
    {
        var settings = ServiceSettings.Parse($$"""{ "reviewPageUrl": "{{value}}" }""", "services.json");
        Assert.Equal(expected, settings.ReviewPageUrl);
        Assert.Equal(logged, _s.Logs.Contains(Caremont.Runtime.Diagnostics.LogLevel.Error, "services.json: field 'reviewPageUrl' must be an https address"));
    }
}
