using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Routing;
using _Game.Scripts.UI.Tutorial;
using _Game.Scripts.UI;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Bot;

public sealed partial class BotPlayer
{
    /// <summary>The guide a new player follows; the session hands it over.</summary>
    public TutorialManager? tutorial;
    public ViewManager? views;
    /// <summary>The hint card's "Skip tour" and the question it asks.</summary>
    public UIButton? skipTourButton;
    public UI.Screens.ConfirmQuestion? skipTourQuestion;
    private bool _skipTourLooked;

    private UIView? View(UIViewId.GamePlay id) => views?.GetView(nameof(UIViewId.GamePlay), id.ToString());

    /// <summary>
    /// As a new player does: press what the guide lifts, buy the upgrade it points at, look at the
    /// box and close it. True when the decision went to the guide.
    /// </summary>
    private bool FollowTutorial()
    {
        var guide = tutorial;
        if (guide == null || guide.IsDone || guide.IsDestroyed) return false;
        // A player who wants the tour keeps it: the question to skip it is looked at once, and declined.
        if (skipTourQuestion is { View.IsHidden: false } question)
        {
            // Until it has gone, nothing else: the tour's lifted button waits behind it.
            if (question.IsOpen)
            {
                Log.Info("Bot: keeps the tour");
                question.StayButton.Click();
            }
            return true;
        }
        if (!_skipTourLooked && skipTourButton is { } skip && skip.ActiveInHierarchy && skip.IsInteractableInHierarchy && guide.Stage == 1)
        {
            _skipTourLooked = true;
            Report.TutorialTaps++;
            Log.Info("Bot: looks at Skip tour");
            skip.Click();
            return true;
        }
        var box = View(UIViewId.GamePlay.Box);
        // The box screen is the box's own business: it is tapped and watched like any other.
        if (guide.Stage == 4 && box is { IsHidden: false }) return false;
        if (guide.Stage == 1 && View(UIViewId.GamePlay.Upgrades) is { IsVisible: true } upgradesView)
        {
            var upgrades = guide.level1?.upgrades.upgrades;
            var first = upgrades is { Count: > 0 } ? upgrades[0] : null;
            if (first == null || first.IsUnlocked || BuyUpgrade?.Invoke(first) == true)
            {
                if (first is { IsUnlocked: true })
                {
                    Report.UpgradesBought++;
                    Report.Purchases++;
                    Log.Info($"Bot: bought upgrade {first.key}, as the guide shows");
                }
                upgradesView.Hide();
                return true;
            }
            // Saving for it; the rest of the hospital goes on meanwhile.
            return false;
        }
        if (guide.Pressing is { } lifted && (lifted as UIButton ?? lifted.GetInChildren<UIButton>()) is { } button
            && button.ActiveInHierarchy && button.IsInteractableInHierarchy)
        {
            Report.TutorialTaps++;
            Log.Info($"Bot: presses {button.Name}, as the guide shows");
            button.Click();
            // The travel popup is looked at and closed; the others are what the guide waits on.
            if (button == UI.Hud.GameHUD.Instance?.locationButton) _openedScreen = UIViewId.GamePlay.NextLocationPopup;
            return true;
        }
        if (guide.Stage == 4 && guide.Pressing == null && View(UIViewId.GamePlay.Store) is { IsVisible: true } store)
        {
            store.Hide();
            return true;
        }
        return false;
    }
}
