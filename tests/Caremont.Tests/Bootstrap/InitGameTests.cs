using _Game.Scripts.Routing;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI;
using Caremont.Runtime.Core;
using Caremont.Runtime.Services;
using Caremont.Runtime.UI;

namespace Caremont.Tests.Bootstrap;

public sealed class InitGameTests : IDisposable
{
    private readonly StartupScope _s = new();
    private readonly UICanvas _canvas = new();
    private readonly ViewManager _views = new();
    private readonly UIView _splash;
    private readonly UIView _noNetwork;
    private readonly UIImage _bar;
    private readonly FakeReachability _net = new();
    /// <summary>
    /// Stays null until InitGame calls loadMainScene, so a null here proves that no load was begun.
    /// </summary>
    private SceneLoadOperation? _load;

    public InitGameTests()
    {
        ViewRouting.Use(_views);
        _splash = _canvas.Add(new UIView("Common", nameof(UIViewId.Common.Splash), ViewTransition.None, visible: true));
        _noNetwork = _canvas.Add(new UIView("Common", nameof(UIViewId.Common.NoNetwork), ViewTransition.None));
        _bar = _splash.Add(new UIImage("Bar"));
        _views.RegisterAll(_canvas);
    }

    public void Dispose() => _s.Dispose();

    private InitGame Start()
    {
        var init = _s.Scene.CreateObject("Startup").AddComponent<InitGame>();
        init.splashView = _splash;
        init.noNetworkPopup = _noNetwork;
        init.progressBar = _bar;
        init.reachability = _net;
        // The first load step does nothing and the second creates the GameManager, so
        // GameManager.instance stays null until the load has run through both.
        init.loadMainScene = () => _load = SceneLoadOperation.Start(_s.Scene, "Game", new Action<GameObject>[]
        {
            _ => { },
            root => _s.Scene.CreateObject("GameManager", root.Transform).AddComponent<GameManager>(),
        });
        return init;
    }

    [Fact]
    public void Without_a_network_the_popup_stays_up_and_nothing_loads_until_it_returns()
    {
        _net.Reachability = NetworkReachability.NotReachable;
        Start();
        // Ten game seconds at 60 frames a second, with the network down throughout.
        _s.Step(60 * 10);
        Assert.True(_noNetwork.IsVisible);
        Assert.Null(_load);
        Assert.Null(GameManager.instance);

        _net.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _s.Step(60 * 3);
        Assert.True(_noNetwork.IsHidden);
        Assert.NotNull(_load);
        Assert.True(_s.StepUntil(() => _splash.IsHidden));
        Assert.NotNull(GameManager.instance?.CurrentLevel);
    }

    [Fact]
    public void The_splash_stays_until_a_second_after_the_location_exists_and_the_bar_ends_full()
    {
        Start();
        Assert.True(_s.StepUntil(() => GameManager.instance?.CurrentLevel != null));
        Assert.True(_noNetwork.IsHidden);
        _s.Step(50); // under a second later
        Assert.False(_splash.IsHidden);
        Assert.Contains(_splash, GameManager.ActiveViews); // blocks popups while it is up

        // The limit here is wall-clock seconds, unlike Step, which counts frames of game time.
        Assert.True(_s.StepUntil(() => _splash.IsHidden, maxSeconds: 5));
        Assert.Equal(1f, _bar.FillAmount, 3);
        Assert.DoesNotContain(_splash, GameManager.ActiveViews);
    }

    [Fact]
    public void A_second_start_up_object_removes_itself()
    {
        var first = Start();
        // Added without views, network or loader, so it has to withdraw within one step without
        // relying on them.
        var second = _s.Scene.CreateObject("Again").AddComponent<InitGame>();
        _s.Step();
        Assert.Same(first, InitGame.Instance);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void The_game_scene_without_the_splash_goes_back_to_it()
    {
        var asked = 0;
        // ReturnToSplash is set in the initializer, before the component joins the scene, so the
        // callback is in place for its first frame.
        _s.Scene.CreateObject("GameManager").AddComponent(new GameManager { ReturnToSplash = () => asked++ });
        _s.Step();
        Assert.Equal(1, asked);
        Assert.Null(GameManager.instance);
    }
}
