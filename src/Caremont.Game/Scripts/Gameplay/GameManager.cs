using _Game.Scripts.Economy.Trade;
using _Game.Scripts.Routing;
using _Game.Scripts.Session;
using System.Collections;
using System.Globalization;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Services;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Events;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// The one manager of the game scene: start-up of the game proper, loading and
/// replacing locations, and whether a blocking screen is open.
/// </summary>
public sealed class GameManager : Component, ICharacterGame
{
    public static GameManager? instance
    {
        get => SessionContext.Current.Get<GameManager>();
        set
        {
            var context = SessionContext.Current;
            context.Set(value);
            context.Set<ICharacterGame>(value);
        }
    }

    /// <summary>Profit boost in force, as <see cref="Boosts"/> worked it out last; payouts use max(it, 1).</summary>
    public float masterMultiplier;

    /// <summary>The timed profit boosts; they set <see cref="masterMultiplier"/> once a second on game time.</summary>
    public ProfitBoosts Boosts { get; }

    public GameManager() => Boosts = new ProfitBoosts(m => masterMultiplier = m);

    /// <summary>Raised at the start of every location load. Handlers on destroyed components are skipped.</summary>
    public static event Action? GameReset
    {
        add => S.GameReset = Subscriptions.Add(S.GameReset, value!);
        remove => S.GameReset -= value;
    }

    // The listeners of the running session.
    private sealed class State
    {
        public Action? GameReset;
        public Action<GeneratorModel>? OnGeneratorUpgrade;
    }

    private static State S => SessionContext.Current.Service<State>();

    /// <summary>Open blocking screens, oldest first, as the session's screen stack keeps them.</summary>
    public static List<UIView> ActiveViews => ViewRouting.Screens.Open;

    public static Action<GeneratorModel>? onGeneratorUpgrade { get => S.OnGeneratorUpgrade; set => S.OnGeneratorUpgrade = value; }

    /// <summary>Where the device region comes from; tests replace it.</summary>
    public static Func<string> DeviceRegion => SessionContext.Current.Get<RegionSource>()?.Read ?? DefaultDeviceRegion;

    /// <summary>Answers the device region for this session instead of the machine (null puts the machine back).</summary>
    public static void UseDeviceRegion(Func<string>? read) =>
        SessionContext.Current.Set(read == null ? null : new RegionSource(read));

    private sealed record RegionSource(Func<string> Read);

    /// <summary>Called by <see cref="DummyHaptic"/>; the desktop has no vibration motor.</summary>
    public Action? Vibrate { get; set; }

    /// <summary>
    /// Right before a move to the next location resets the money: rewards still on their way
    /// (coins in the air, an open offer) are settled in the hospital that gave them.
    /// </summary>
    public event Action? MoveStarting;

    /// <summary>After the move to the next location is saved (the session takes a restore point).</summary>
    public Action? LocationChanged { get; set; }

    /// <summary>Reloads the first scene when the game scene was opened on its own.</summary>
    public Action? ReturnToSplash { get; set; }

    public Level? CurrentLevel { get; internal set; }

    ICharacterLevel? ICharacterGame.CurrentLevel => CurrentLevel;
    float ICharacterGame.masterMultiplier => masterMultiplier;

    public static bool CanShowPopup => ActiveViews.Count == 0;

    private bool _loadRequested;

    protected override void Awake()
    {
        Time.TargetFrameRate = 60;
        if (SessionContext.Current.Get<IGameStartup>() is not { IsDestroyed: false })
        {
            // Opened without the splash: go back to it.
            Scene.Tweens.KillAll();
            Log.Warning("Game scene started without the splash; returning to it.");
            ReturnToSplash?.Invoke();
            return;
        }
        instance = this;
        if (string.IsNullOrEmpty(GameConfig.UserName)) FirstTimeOpen();
        DetermineCountry();
        _loadRequested = true;
    }

    // The boosts pay whether or not a screen shows them.
    protected override void Update()
    {
        if (CurrentLevel != null) Boosts.Tick(Time.DeltaTime);
    }

    protected override void Start()
    {
        if (_loadRequested) LoadLevel();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static void FirstTimeOpen()
    {
        var config = GameConfig.Instance;
        var names = config?.leaderBoardSettings.userNames;
        // The name marks the grant as done: both are saved together, or a kill between them
        // would leave a named player who never got the starting money.
        using var change = Caremont.Runtime.Prefs.PlayerPrefs.BeginTransaction();
        GameConfig.UserName = names is { Count: > 0 } ? HelperUtils.GetRandomItem(names) : "Player";
        if (config is { levels.Count: > 0 })
            CurrencyManager.AddToBalance(CurrencyType.Money, config.levels[0].initialMoney);
        change.Commit();
    }

    /// <summary>Finds the player's country once; retried at every start while unknown.</summary>
    public static void DetermineCountry()
    {
        if (GameConfig.UserCountry != -1) return;
        CountryCodeFetcher.FetchCountryCode(
            res =>
            {
                var index = IndexOfCountry(res);
                if (index >= 0) GameConfig.UserCountry = index;
                else CountryFallback();
            },
            _ => CountryFallback());
    }

    private static void CountryFallback()
    {
        string region;
        try { region = (DeviceRegion() ?? "").ToLowerInvariant(); }
        catch (Exception e) { Log.Exception(e, "Device region unavailable"); region = ""; }
        var index = IndexOfCountry(region);
        if (index < 0) index = IndexOfCountry("us");
        GameConfig.UserCountry = index;
    }

    private static int IndexOfCountry(string key)
    {
        var countries = GameConfig.Instance?.leaderBoardSettings.countries;
        if (countries == null) return -1;
        for (var i = 0; i < countries.Count; i++)
            if (string.Equals(countries[i].key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    private static string DefaultDeviceRegion()
    {
        try { return RegionInfo.CurrentRegion.TwoLetterISORegionName; }
        catch (Exception) { return ""; }
    }

    public void LoadLevel()
    {
        if (CurrentLevel != null && !CurrentLevel.IsDestroyed)
        {
            StopAllCoroutines();
            foreach (var c in CurrentLevel.customers) c.StopAllCoroutines();
            foreach (var a in CurrentLevel.assistants) a.StopAllCoroutines();
            foreach (var r in CurrentLevel.treatmentRooms) r.StopAllCoroutines();
        }
        // The global runner, so stopping this object's sequences never stops a load.
        Scene.Coroutines.Start(LoadLevelThread());
    }

    public IEnumerator LoadLevelThread()
    {
        RaiseGameReset();
        Scene.Tweens.KillAll();
        var old = CurrentLevel;
        if (old != null && !old.IsDestroyed)
        {
            foreach (var a in old.assistants) if (!a.IsDestroyed) a.StopAllCoroutines();
            foreach (var c in old.customers) if (!c.IsDestroyed) c.StopAllCoroutines();
        }
        PoolManager.OnReset();
        LevelPresenter.Current.ResetMarkers();
        // The first load happens under the splash, which has its own progress bar: a loading
        // screen fading in over it hid the splash at once and, mid-fade, let the game behind
        // both show through.
        var underSplash = UIViewId.Common.Splash.GetViews().FirstOrDefault() is { IsHidden: false };
        if (!underSplash) UIViewId.GamePlay.Loading.Show(false);
        yield return WaitForEndOfFrame.Instance;

        if (old != null && !old.IsDestroyed) Destroy(old.gameObject);
        // This sequence lives on for the loading screen; it must not keep the old level with it.
        old = null;
        CurrentLevel = InstantiateLevel();
        AnalyticsManager.OnLevelStart(GameConfig.TotalLevelsCleared);
        yield return new WaitForSeconds(2f);
        UIViewId.GamePlay.Loading.Hide(false);
        AudioManager.Init();
    }

    private Level InstantiateLevel()
    {
        var prefab = LevelPrefabs.Get(GameConfig.CurrentLevelObject?.levelPrefab);
        var go = Scene.Instantiate(prefab, transform);
        go.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        go.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        return go.GetComponent<Level>() ?? go.AddComponent<Level>();
    }

    private static void RaiseGameReset()
    {
        var handlers = S.GameReset;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            if (d.Target is Component c && c.IsDestroyed) continue;
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "GameReset listener failed"); }
        }
    }

    private void RaiseMoveStarting()
    {
        var handlers = MoveStarting;
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception e) { Log.Exception(e, "Move listener failed"); }
        }
    }

    public bool IsNextLocationAvailable()
    {
        var level = CurrentLevel;
        if (level == null || level.IsDestroyed || level.levelConfig == null) return false;
        if (!level.levelConfig.MaxUpgrades()) return false;
        var cost = GameConfig.NextLevelObject?.unlockCost;
        return cost != null && CurrencyManager.CanBuy(cost.id, cost.value);
    }

    public void MoveToNextLevel()
    {
        RaiseMoveStarting();
        AnalyticsManager.OnLevelComplete(GameConfig.TotalLevelsCleared);
        // One saved change: a kill part-way never leaves the new location with the old money,
        // and its arrival reward is paid with it or not at all.
        if (!Purchases.MoveToNextLocation()) return;
        LocationChanged?.Invoke();
        LoadLevel();
    }

    /// <summary>
    /// Shows a popup once the splash is gone, no blocking screen has been open for two frames and
    /// the game view takes input. Requests waiting together show one after the other, in the
    /// order they were made: each checks again right before showing, so the first one shown
    /// (which registers itself as open) holds the others back until it closes.
    /// </summary>
    public static IEnumerator ShowUiView(UIView view)
    {
        var splash = UIViewId.Common.Splash.GetViews().FirstOrDefault();
        while (splash != null && !splash.IsHidden) yield return null;
        while (true)
        {
            yield return null;
            if (!CanShowPopup) continue;
            yield return null;
            if (!CanShowPopup) continue;
            while (!IsHudInteractable()) yield return null;
            // Something may have opened while the game view was busy.
            if (CanShowPopup) break;
        }
        view.Show(false);
    }

    /// <summary>The game view is up and takes input (true while there is none, as in a gallery).</summary>
    private static bool IsHudInteractable()
    {
        var hud = ViewRouting.Manager?.GetView(nameof(UIViewId.GamePlay), nameof(UIViewId.GamePlay.GamePlay));
        return hud == null || hud.IsVisible && hud.IsInteractableInHierarchy;
    }

    public void DummyHaptic() => Vibrate?.Invoke();
}
