/*
 * Checks the game's start-up decisions and its moves between locations: the first-open name and
 * money, the choice of country, the unlocking of the next location and the queueing of popups.
 * StartupScope provides the configuration, a fake HTTP service and a scene that is stepped by
 * hand. Work that spans frames, such as the country lookup or loading a level, is driven with Step
 * or StepUntil before its result is read. GameConfig, CurrencyManager and GameManager are used
 * through static members, so each test gets a fresh scope.
 */
using _Game.Scripts.Economy;
using _Game.Scripts.Routing;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Services;
using Caremont.Runtime.UI;

namespace Caremont.Tests.Bootstrap;

public sealed class GameManagerTests : IDisposable
{
    private readonly StartupScope _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void First_open_names_the_player_and_grants_the_first_location_money_once()
    {
        Assert.Equal("", GameConfig.UserName);
        GameManager.FirstTimeOpen();

        Assert.Contains(GameConfig.UserName, _s.Config.leaderBoardSettings.userNames);
        var grant = _s.Config.levels[0].initialMoney;
        // Guards the next check: with a grant of zero, a balance that was never filled would pass
        // as well.
        Assert.True(grant > 0);
        Assert.Equal(grant, CurrencyManager.GetBalance(CurrencyType.Money));
    }

    [Fact]
    public void First_open_without_names_still_gives_the_player_a_name()
    {
        _s.Config.leaderBoardSettings.userNames.Clear();
        GameManager.FirstTimeOpen();
        Assert.Equal("Player", GameConfig.UserName);
    }

    public static TheoryData<string, string?, string, string> CountryCases => new()
    {
        // how the service answers, its body, the device region, the country chosen
        { "answer", "jp", "FR", "jp" },
        { "answer", "FR", "JP", "fr" },            // answers are matched case-blind
        { "answer", "zz", "DE", "de" },            // unknown answer: the device region
        { "answer", "<html>oops</html>", "", "us" },
        { "http500", null, "GB", "gb" },
        { "network", null, "", "us" },
        { "network", null, "ZZ", "us" },           // unknown region: the default country
        { "network", null, "throws", "us" },       // a failing region lookup is not fatal
    };

    [Theory]
    [MemberData(nameof(CountryCases))]
    public void Country_is_the_service_answer_else_the_device_region_else_us(string kind, string? body, string region, string expected)
    {
        // The reply is queued before DetermineCountry sends its request. The body is null only in
        // the failing cases, which don't use it.
        switch (kind)
        {
            case "answer": _s.Http.EnqueueBody(body!); break;
            case "http500": _s.Http.Enqueue(HttpResult.HttpError(500, "down")); break;
            default: _s.Http.EnqueueFailure(HttpErrorKind.Network); break;
        }
        // Replaces the machine's own region, so the result does not depend on where the tests run.
        GameManager.UseDeviceRegion(region == "throws" ? () => throw new InvalidOperationException("no region") : () => region);

        GameManager.DetermineCountry();
        // UserCountry is an index into the countries list, and -1 means not chosen yet. The lookup
        // ends some frames later, so the scene is stepped until it changes.
        Assert.True(_s.StepUntil(() => GameConfig.UserCountry != -1));

        var countries = _s.Config.leaderBoardSettings.countries;
        Assert.Equal(expected, countries[GameConfig.UserCountry].key);
    }

    [Fact]
    public void A_known_country_is_not_looked_up_again()
    {
        GameConfig.UserCountry = 2;
        GameManager.DetermineCountry();
        _s.Step(5);
        // An index other than -1 ends the matter before a request is made.
        Assert.Empty(_s.Http.Requests);
        Assert.Equal(2, GameConfig.UserCountry);
    }

    [Fact]
    public void Moving_on_counts_the_location_and_starts_the_next_with_its_own_money()
    {
        var manager = StartManager();
        // The extra million shows that the balance is reset on moving: afterwards it equals the
        // next location's initial money, with nothing carried over.
        CurrencyManager.AddToBalance(CurrencyType.Money, 1_000_000);
        var before = GameConfig.TotalLevelsCleared;
        // Read before the move, because NextLevelObject depends on the current location and points
        // further on afterwards.
        var next = GameConfig.NextLevelObject!;

        manager.MoveToNextLevel();

        Assert.Equal(before + 1, GameConfig.TotalLevelsCleared);
        Assert.Same(next, GameConfig.CurrentLevelObject);
        Assert.Equal(next.initialMoney, CurrencyManager.GetBalance(CurrencyType.Money));
        // The configuration switches at once, but the level itself is loaded over the following
        // frames.
        Assert.True(_s.StepUntil(() => manager.CurrentLevel?.levelConfig == next));
    }

    [Fact]
    public void The_next_location_is_offered_only_when_every_room_is_maxed_and_affordable()
    {
        var manager = StartManager();
        Assert.True(_s.StepUntil(() => manager.CurrentLevel?.levelConfig != null));
        var level = manager.CurrentLevel!.levelConfig!;
        var cost = GameConfig.NextLevelObject!.unlockCost;

        // Twice the cost rules out money as the reason for the refusal, which leaves only the
        // rooms that are not yet maxed.
        CurrencyManager.AddToBalance(cost.id, cost.value * 2);
        Assert.False(manager.IsNextLocationAvailable());

        level.SetMaxUpgrade();
        Assert.True(manager.IsNextLocationAvailable());

        // With the rooms still maxed, taking the money away must withdraw the offer, so both
        // conditions are read afresh on each call.
        CurrencyManager.ResetBalance();
        Assert.False(manager.IsNextLocationAvailable());
    }

    [Fact]
    public void A_popup_waits_for_the_splash_and_for_other_popups()
    {
        var views = new ViewManager();
        ViewRouting.Use(views);
        var canvas = new UICanvas();
        var splash = canvas.Add(new UIView("Common", nameof(UIViewId.Common.Splash), visible: true));
        var popup = canvas.Add(new UIView("GamePlay", nameof(UIViewId.GamePlay.Settings)));
        var other = canvas.Add(new UIView("GamePlay", nameof(UIViewId.GamePlay.Shop), visible: true));
        views.RegisterAll(canvas);
        // Added by hand, since this view was made visible directly and not opened through
        // GameManager.
        GameManager.ActiveViews.Add(other);

        // ShowUiView is a coroutine that waits frame by frame, so the popup can only appear while
        // the scene is stepped.
        _s.Scene.Coroutines.Start(GameManager.ShowUiView(popup));
        _s.Step(10);
        Assert.True(popup.IsHidden);

        splash.Hide(instant: true);
        _s.Step(10);
        Assert.True(popup.IsHidden); // another popup is still open

        // The other view itself stays visible. Leaving ActiveViews is enough to let the popup
        // through, so that list is what the wait looks at.
        GameManager.ActiveViews.Remove(other);
        _s.Step(3);
        Assert.False(popup.IsHidden);
    }

    /// <summary>
    /// Adds InitGame before GameManager, as the start-up order requires. The static instance is set
    /// as soon as the component is added, and one step then lets the scene begin.
    /// </summary>
    private GameManager StartManager()
    {
        var init = _s.Scene.CreateObject("Startup").AddComponent<InitGame>();
        Assert.NotNull(init);
        var manager = _s.Scene.CreateObject("GameManager").AddComponent<GameManager>();
        Assert.Same(manager, GameManager.instance);
        _s.Step();
        return manager;
    }
}
