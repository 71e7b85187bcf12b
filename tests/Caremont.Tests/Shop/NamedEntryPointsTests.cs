using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Hud;
using _Game.Scripts.UI.Screens;
using _Game.Scripts.UI.Shop;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Tests.Shop;

/// <summary>The class-level names other screens know the running game's wardrobe and review prompt by.</summary>
public sealed class NamedEntryPointsTests : HeadlessGameTests
{
    public NamedEntryPointsTests() : base("named-entry-points")
    {
        Game = StartGame();
        Assert.True(RunUntil(() => GameManager.instance?.CurrentLevel is { IsRunning: true } && GameHUD.Instance is { IsInteractable: true }, 20), "the game starts");
    }

    [Fact]
    public void The_wardrobe_and_the_review_prompt_are_reached_through_their_class_names()
    {
        Assert.Same(Game.Wardrobe, ShopScreen.Instance);

        // No review page is set without the network: the static entry point asks the game's own prompt, which says so.
        ReviewScreenManager.ShowReview();
        Assert.True(Logs.Contains(LogLevel.Info, "Review prompt: no review page is set"));
    }
}
