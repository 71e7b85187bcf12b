/*
 * Shows the current level's active task and handles the two ways of closing it once finished.
 * UpdateTaskUi is the refresh: it hides the panel, shows progress, or shows the finished state
 * with the claim and skip buttons. Claiming goes through a rewarded ad and skipping through a
 * timed confirmation, and both end in Purchases.ClaimTask followed by a HUD refresh. The last
 * shown values are kept in fields so that repeated refreshes neither rebuild texts nor restart the
 * bar's animation.
 */
using System.Globalization;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Data.Core;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Services;
using _Game.Scripts.Tutorial;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Hud;

/// <summary>
/// The HUD's task panel: the location's current task with its progress, and once it is done the
/// claim (for a video) and the skip (asking first when a reward would be lost).
/// </summary>
public sealed class HudTaskPanel
{
    private readonly GameHUD _hud;

    /// <summary>
    /// These hold localization keys, not display text; UpdateTaskUi looks them up on each refresh.
    /// </summary>
    public string taskUpgradeTextLocalize = "ui.task.upgrade";
    public string taskServeCustomerTextLocalize = "ui.task.serve";

    public UIElement taskRoot = null!, taskBaseContent = null!, taskClearedRoot = null!;
    /// <summary>"✔ Upgrade Triage Bay to 8: done!" on a finished task.</summary>
    public UIText taskDoneText = null!;
    public UIText taskIcon = null!, taskText = null!, taskFillText = null!, taskClaimButtonText = null!;
    /// <summary>The room's icon on a room's task (the glyph in <see cref="taskIcon"/> stands in otherwise).</summary>
    public UIImage taskIconImage = null!;
    public UIImage taskFill = null!;
    public UIButton taskClaimButton = null!, taskSkipButton = null!;

    private Tween? _fillTween;
    /// <summary>
    /// The numbers behind the cached count text; a change in either one makes UpdateTaskUi format
    /// it again.
    /// </summary>
    private int _shownProgress = int.MinValue, _shownTarget;
    /// <summary>
    /// The count text, and the two parts last joined into the upgrade line; the parts are compared
    /// by reference.
    /// </summary>
    private string? _taskFillCount, _taskTextUpgrade, _taskTextName;
    private string _taskTextJoined = "";
    /// <summary>
    /// Where the running fill animation is heading. NaN equals nothing, so no target matches before
    /// the first animation.
    /// </summary>
    private float _fillTo = float.NaN;
    /// <summary>
    /// Made once on first use and then reused, so starting an animation doesn't create new
    /// delegates each time.
    /// </summary>
    private Func<float>? _getFill;
    private Action<float>? _setFill;

    /// <summary>Seconds a "Lose 5 ◆?" on the Skip button waits for its second press.</summary>
    public const double SkipConfirmSeconds = 3;
    /// <summary>
    /// When the skip question was asked, in real time. Negative infinity means not asking, since
    /// the elapsed time is then infinite and never under the limit.
    /// </summary>
    private double _skipAskedAt = double.NegativeInfinity;
    /// <summary>
    /// The finished task whose done line was last written, so the text is formatted and an old skip
    /// question dropped once per task, not on each refresh.
    /// </summary>
    private TaskModel? _doneFor;

    internal HudTaskPanel(GameHUD hud, UIElement root)
    {
        _hud = hud;
        // Has to run before the listeners are added, because it creates the buttons they attach
        // to.
        Build(root);
        taskClaimButton.OnClick.AddListener(OnTaskClaimButton);
        taskSkipButton.OnClick.AddListener(OnTaskSkipPressed);
    }

    /// <summary>
    /// Stops the bar's animation so it doesn't go on writing to the fill image after the panel is
    /// gone.
    /// </summary>
    internal void Destroy() => _fillTween?.Kill();

    /// <summary>The panel when <paramref name="r"/> (canvas units) runs under it while it shows.</summary>
    public Rect? PanelOver(Rect r)
    {
        // Null covers three cases: the panel is hidden, it has no width yet, or the rectangle
        // misses it.
        if (!taskRoot.ActiveInHierarchy) return null;
        var panel = taskRoot.WorldRect;
        return panel.Width > 0 && panel.Overlaps(r) ? panel : null;
    }

    /// <summary>
    /// Reads the task afresh on each call, with null when any link in the chain is missing. It is
    /// also handed to ClaimTask as a delegate, so the task can be looked up again there.
    /// </summary>
    private static TaskModel? ActiveTask() => GameManager.instance?.CurrentLevel?.levelConfig?.ActiveTasks;

    public void UpdateTaskUi()
    {
        var config = GameManager.instance?.CurrentLevel?.levelConfig;
        // The panel stays hidden until the tutorial is done and a level with a config is loaded.
        if (!TutorialState.Current.IsDone || config == null)
        {
            taskRoot.SetActive(false);
            return;
        }
        var task = config.ActiveTasks;
        if (task == null)
        {
            taskRoot.SetActive(false);
            return;
        }
        taskRoot.SetActive(true);
        if (task.IsCompleted)
        {
            taskBaseContent.SetActive(false);
            taskClearedRoot.SetActive(true);
            taskClaimButton.SetActive(true);
            taskSkipButton.SetActive(true);
            // Compared by reference, so a different task object starts with its own name and no
            // pending skip question.
            if (!ReferenceEquals(_doneFor, task))
            {
                _doneFor = task;
                _skipAskedAt = double.NegativeInfinity;
                taskDoneText.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.task.done_named"), TaskName(task));
            }
            taskClaimButtonText.Text = CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Diamond, task.reward, false, true);
            // Runs on each refresh of a finished task, which is also what turns the question back
            // into the plain label once its seconds are over.
            RefreshSkipButton(task);
            return;
        }
        taskBaseContent.SetActive(true);
        taskClearedRoot.SetActive(false);
        taskClaimButton.SetActive(false);
        taskSkipButton.SetActive(false);

        int progress;
        switch (task.taskType)
        {
            case TaskType.CustomerServed:
                taskIcon.Text = "☺";
                taskIconImage.SetActive(false);
                taskText.Text = Localization.Get(taskServeCustomerTextLocalize);
                // Counts only customers served since the task's starting mark: a total of 130 with
                // a mark of 110 gives 20.
                progress = GameConfig.TotalCustomerServed - task.CustomerStartCountTarget;
                break;
            case TaskType.GeneratorLevel:
                // The room's own icon; the arrow only for a room that has none.
                var icon = task.generator?.generatorIcon;
                taskIconImage.Sprite = string.IsNullOrEmpty(icon) ? null : icon;
                // Follows the sprite as set above, so either the picture or the arrow glyph shows,
                // not both.
                taskIconImage.SetActive(taskIconImage.Sprite != null);
                taskIcon.Text = taskIconImage.Sprite != null ? "" : "⬆";
                var name = task.generator == null ? "" : Localization.Get(task.generator.localizedGeneratorName);
                var upgrade = Localization.Get(taskUpgradeTextLocalize);
                // A reference check is cheaper than comparing characters, and a new string with
                // equal text only costs one more join.
                if (!ReferenceEquals(upgrade, _taskTextUpgrade) || !ReferenceEquals(name, _taskTextName))
                {
                    _taskTextUpgrade = upgrade;
                    _taskTextName = name;
                    _taskTextJoined = string.Format(CultureInfo.InvariantCulture, "{0} {1}", upgrade, name);
                }
                taskText.Text = _taskTextJoined;
                progress = task.generator?.CurrentLevel ?? 0;
                break;
            default:
                // For another task type the text, count and bar keep what they last showed.
                return;
        }
        // Refreshed every second: the count is written and the bar sent on only when they change.
        if (progress != _shownProgress || task.target != _shownTarget || _taskFillCount == null)
        {
            _shownProgress = progress;
            _shownTarget = task.target;
            _taskFillCount = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", progress, task.target);
        }
        taskFillText.Text = _taskFillCount;
        var fill = taskFill;
        // Progress 6 of 8 gives 0.75, and anything past the target stays at 1. A target of zero or
        // less counts as full, which also avoids dividing by zero.
        var to = task.target > 0 ? Math.Clamp((float)progress / task.target, 0f, 1f) : 1f;
        // An animation already on its way to this value is left alone; restarting it on a refresh
        // would make the bar ease in again from where it stands.
        if (_fillTween is { IsActive: true } && _fillTo == to) return;
        _fillTween?.Kill();
        // Checked after the kill, so an animation towards an older value can't pull the bar away
        // from where it already belongs.
        if (fill.FillAmount == to) return;
        _fillTo = to;
        _fillTween = _hud.Scene.Tweens.To(_getFill ??= () => taskFill.FillAmount, _setFill ??= v => taskFill.FillAmount = v, to, 0.75f).SetTarget(fill);
    }

    public void OnTaskClaimButton()
    {
        // Without a task there is nothing to claim, so no ad is shown.
        if (ActiveTask() == null) return;
        AdManager.ShowRewardedAd(Placement.TaskClaim, success =>
        {
            if (!success) return;
            // The callback comes after the ad, when the active task may have changed or gone, so
            // it is looked up again instead of being carried over from the click.
            var task = ActiveTask();
            if (task == null) return;
            if (Purchases.ClaimTask(task, withReward: true, ActiveTask)) _hud.RefreshSoon();
        });
    }

    /// <summary>Skips the finished task without its reward (what the Skip button does once confirmed).</summary>
    public void OnTaskSkipButton()
    {
        var task = ActiveTask();
        if (task == null) return;
        // Clears the question so the next task's first press asks again instead of skipping
        // straight away.
        _skipAskedAt = double.NegativeInfinity;
        if (Purchases.ClaimTask(task, withReward: false, ActiveTask)) _hud.RefreshSoon();
    }

    /// <summary>True while the Skip button asks whether to give the reward up.</summary>
    public bool IsSkipAsking => _hud.Time.RealTime - _skipAskedAt < SkipConfirmSeconds;

    /// <summary>
    /// The Skip button: a task with a reward asks first (the button reads what would be lost and
    /// a second press within a few seconds skips); one without skips at once.
    /// </summary>
    public void OnTaskSkipPressed()
    {
        var task = ActiveTask();
        // Only a finished task can be skipped from the button.
        if (task == null || !task.IsCompleted) return;
        // With a reward, a press at 100.0 asks, a second at 102.5 skips, and one at 103.5 comes
        // too late and asks again.
        if (task.reward > 0 && !IsSkipAsking)
        {
            _skipAskedAt = _hud.Time.RealTime;
            // Redrawn at once, so the question shows without waiting for the next refresh.
            RefreshSkipButton(task);
            return;
        }
        OnTaskSkipButton();
    }

    private void RefreshSkipButton(TaskModel task)
    {
        var asking = task.reward > 0 && IsSkipAsking;
        // Child 0 is the label PillButton creates, so nothing may be added to the button ahead of
        // it.
        var label = (UIText)taskSkipButton.Children[0];
        label.Text = asking
            ? string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.task.skip_confirm"), CurrencyFormat.GetShortNotationWithEmoji(CurrencyType.Diamond, task.reward, false, true))
            : Localization.Get("ui.task.skip");
        taskSkipButton.Color = asking ? UiKit.Coral : UiKit.InkSoft;
    }

    /// <summary>"Upgrade Triage Bay to 8" or "Treat 20 patients": what the task asked for.</summary>
    public static string TaskName(TaskModel task) => task.taskType switch
    {
        TaskType.CustomerServed => string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.task.serve_named"), task.target),
        TaskType.GeneratorLevel => string.Format(CultureInfo.InvariantCulture, Localization.Get("ui.task.upgrade_named"),
            task.generator == null ? "" : Localization.Get(task.generator.localizedGeneratorName), task.target),
        _ => "",
    };

    private void Build(UIElement root)
    {
        var card = UiKit.Panel(root, "Task", new Vector2(0, 0), new Vector2(16, 96), new Vector2(400, 112), UiKit.CardColor.WithAlpha(0.96f), 24);
        // With the pivot at zero the position given above is the card's top left corner.
        card.Pivot = Vector2.Zero;
        card.RaycastTarget = true;
        taskRoot = card;

        // The progress view and the finished view below fill the same card; UpdateTaskUi shows one
        // and hides the other.
        taskBaseContent = card.Add(new UIElement("Base"));
        taskBaseContent.Stretch();
        var badge = UiKit.Panel(taskBaseContent, "IconBadge", new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(64, 64), UiKit.Mint, 32);
        taskIcon = UiKit.Label(badge, "Icon", "", 32, UiKit.Teal, bold: true);
        taskIcon.Stretch();
        // Shares the badge with the glyph and starts hidden until a room's task supplies a sprite.
        taskIconImage = badge.Add(new UIImage("RoomIcon") { PreserveAspect = true, RaycastTarget = false });
        taskIconImage.Stretch(8, 8, 8, 8);
        taskIconImage.SetActive(false);
        taskText = UiKit.Label(taskBaseContent, "Text", "", 22, UiKit.Ink, bold: true, align: TextAlign.Left);
        taskText.Place(new Vector2(0, 0), new Vector2(96, 18), new Vector2(290, 30), Vector2.Zero);
        // Long room names shrink from 22 down to 14 to fit the fixed 290-unit box.
        taskText.AutoSize = true;
        taskText.MinFontSize = 14;
        taskText.MaxFontSize = 22;
        var track = UiKit.Panel(taskBaseContent, "Track", new Vector2(0, 0), new Vector2(96, 62), new Vector2(288, 30), UiKit.Mint, 15);
        track.Pivot = Vector2.Zero;
        // FillAmount runs from 0 to 1 and is what the animation in UpdateTaskUi drives.
        taskFill = track.Add(new UIImage("Fill") { Color = UiKit.TealLight, CornerRadius = 15, FillMethod = FillMethod.Horizontal, FillAmount = 0 });
        taskFill.Stretch();
        taskFillText = UiKit.Label(track, "Count", "", 18, UiKit.Ink, bold: true);
        taskFillText.Stretch();

        taskClearedRoot = card.Add(new UIElement("Cleared"));
        taskClearedRoot.Stretch();
        var done = UiKit.Label(taskClearedRoot, "Done", "✔ " + Localization.Get("ui.task.done"), 24, UiKit.Teal, bold: true, align: TextAlign.Left);
        done.Place(new Vector2(0, 0), new Vector2(22, 14), new Vector2(360, 32), Vector2.Zero);
        done.AutoSize = true;
        done.MinFontSize = 14;
        done.MaxFontSize = 24;
        taskDoneText = done;
        // Both buttons hang on the card and not on the finished view, so hiding that view doesn't
        // hide them; UpdateTaskUi switches them itself.
        taskClaimButton = HudKit.PillButton(card, "Claim", "", new Vector2(0, 1), new Vector2(130, -34), new Vector2(220, 50), UiKit.Coral);
        taskClaimButtonText = (UIText)taskClaimButton.Children[0];
        taskSkipButton = HudKit.PillButton(card, "Skip", Localization.Get("ui.task.skip"), new Vector2(1, 1), new Vector2(-76, -34), new Vector2(128, 50), UiKit.InkSoft);
    }
}
