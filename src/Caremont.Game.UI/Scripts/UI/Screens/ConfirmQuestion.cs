using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Screens;

/// <summary>
/// A yes-or-no card over the game: "Leave Caremont?" when Esc is pressed with nothing else
/// open, so a stray key never ends the game, and "Skip the tour?" while the tour runs. Its
/// confirm button confirms; anything else (a click beside the card, the stay button) cancels.
/// </summary>
public sealed class ConfirmQuestion
{
    public const string Category = "Common";
    public const string ViewName = "Quit";
    public const string SkipTourViewName = "SkipTour";

    private ConfirmQuestion(UIView view, UIButton quit, UIButton stay)
    {
        View = view;
        QuitButton = quit;
        StayButton = stay;
    }

    public UIView View { get; }
    public UIButton QuitButton { get; }
    public UIButton StayButton { get; }

    /// <summary>Raised once the player confirms.</summary>
    public event Action? Confirmed;

    /// <summary>On screen or on its way (a closing question no longer counts).</summary>
    public bool IsOpen => View is { IsHidden: false, IsHiding: false };

    public static ConfirmQuestion Build(UIElement parent) =>
        Build(parent, ViewName, "ui.quit.title", "ui.quit.body", "ui.quit.stay", "ui.quit.confirm");

    /// <summary>The tour's own question: skipping it for good, or going on with it.</summary>
    public static ConfirmQuestion BuildSkipTour(UIElement parent) =>
        Build(parent, SkipTourViewName, "ui.tutorial.skip_title", "ui.tutorial.skip_body", "ui.tutorial.skip_stay", "ui.tutorial.skip_confirm");

    private static ConfirmQuestion Build(UIElement parent, string viewName, string titleKey, string bodyKey, string stayKey, string confirmKey)
    {
        var view = UiKit.Popup(parent, Category, viewName);
        // Above every other popup: it is about the whole game.
        view.Layer = 20;
        var shade = (UIImage)view.Children[0];
        var card = UiKit.Card(view, "Card", new Vector2(560, 300));
        var title = UiKit.Label(card, "Title", Localization.Get(titleKey), 32, UiKit.Ink, bold: true);
        title.Place(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(500, 44), new Vector2(0.5f, 0));
        var body = UiKit.Label(card, "Body", Localization.Get(bodyKey), 21, UiKit.InkSoft);
        body.Wrap = true;
        body.Place(new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(480, 70), new Vector2(0.5f, 0));
        var stay = UiKit.Button(card, "Stay", Localization.Get(stayKey), new Vector2(0.5f, 1), new Vector2(-124, -52), new Vector2(224, 60), UiKit.TealLight);
        var quit = UiKit.Button(card, "Quit", Localization.Get(confirmKey), new Vector2(0.5f, 1), new Vector2(124, -52), new Vector2(224, 60), UiKit.Coral);
        var question = new ConfirmQuestion(view, quit, stay);
        stay.OnClick.AddListener(question.Cancel);
        quit.OnClick.AddListener(question.Confirm);
        // A click beside the card is "any other way".
        var backdrop = shade.Add(new UIButton("Backdrop") { Color = new Color(0, 0, 0, 0), PressedScale = 1f });
        backdrop.Stretch();
        backdrop.OnClick.AddListener(question.Cancel);
        view.Blocking = ViewBlocking.UntilHidden;
        return question;
    }

    public void Ask() => View.Show();

    public void Cancel() => View.Hide();

    public void Confirm()
    {
        if (!IsOpen) return;
        Confirmed?.Invoke();
    }
}
