/*
 * Shows and hides screens through their ids in a running game and reads the outcome from
 * GameManager.ActiveViews and the HUD's IsInteractable. xUnit runs the constructor before each
 * case, so each begins with a newly started game and an interactive HUD. After a Show or Hide the
 * tests let time run, because the stack and the HUD are to be read once the change has had frames
 * to finish.
 */
using _Game.Scripts.Gameplay;
using _Game.Scripts.Routing;
using _Game.Scripts.UI.Hud;
using Caremont.Runtime.UI;

namespace Caremont.Tests.GameHud;

/// <summary>The real game's screens as the screen stack keeps them: open in order, the HUD away under those that cover the game.</summary>
public sealed class HudUnderScreensTests : HeadlessGameTests
{
    public HudUnderScreensTests() : base("hud-under-screens")
    {
        Game = StartGame();
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true } && Hud is { IsInteractable: true }, 20), "the game starts");
    }

    private static GameHUD Hud => GameHUD.Instance!;

    /// <summary>
    /// Single throws unless exactly one view carries the id.
    /// </summary>
    private UIView View(UIViewId.GamePlay id) => Game.Views.GetViews(id).Single();

    [Theory]
    [InlineData(UIViewId.GamePlay.Store, true)]
    [InlineData(UIViewId.GamePlay.Shop, true)]
    [InlineData(UIViewId.GamePlay.LocationChange, true)]
    [InlineData(UIViewId.GamePlay.CountryChange, true)]
    [InlineData(UIViewId.GamePlay.Upgrades, false)]
    [InlineData(UIViewId.GamePlay.Settings, false)]
    [InlineData(UIViewId.GamePlay.NextLocationPopup, false)]
    public void A_screen_blocks_popups_while_open_and_a_covering_one_puts_the_HUD_away_until_it_closes(UIViewId.GamePlay id, bool covers)
    {
        var view = View(id);
        id.Show();
        Run(0.5);
        // The array pins the exact contents: a popup that does not cover the game counts as active
        // too, although the HUD stays interactive.
        Assert.Equal(new[] { view }, GameManager.ActiveViews);
        Assert.Equal(!covers, Hud.IsInteractable);

        id.Hide();
        Assert.True(RunUntil(() => view.IsHidden, 2), "it closes");
        Assert.Empty(GameManager.ActiveViews);
        Assert.True(Hud.IsInteractable, "the HUD is there");
    }

    [Fact]
    public void The_HUD_comes_back_only_when_the_last_screen_over_it_closes()
    {
        var store = View(UIViewId.GamePlay.Store);
        var map = View(UIViewId.GamePlay.LocationChange);
        UIViewId.GamePlay.Store.Show();
        Run(0.5);
        UIViewId.GamePlay.LocationChange.Show();
        Run(0.5);
        Assert.Equal(new[] { store, map }, GameManager.ActiveViews);

        // The lower screen closes first, so the HUD must stay away on account of the map alone.
        UIViewId.GamePlay.Store.Hide();
        Assert.True(RunUntil(() => store.IsHidden, 2));
        Assert.Equal(new[] { map }, GameManager.ActiveViews);
        Assert.False(Hud.IsInteractable);

        UIViewId.GamePlay.LocationChange.Hide();
        Assert.True(RunUntil(() => map.IsHidden, 2));
        Assert.True(Hud.IsInteractable);
        Assert.True(GameManager.CanShowPopup);
    }
}
