using _Game.Scripts.Economy;
using _Game.Scripts.Routing;
using _Game.Scripts.Session;
using System.Collections;
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Time;
using _Game.Scripts.Stage;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Navigation;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// The running location: binds its configuration to the rooms, spawns and tops
/// up customers and staff, pairs waiting customers with free assistants, picks
/// each customer's room (weighted by beds), schedules litter and the investor and
/// reports the location's earnings per second.
/// </summary>
public class Level : Component, ICharacterLevel
{
    /// <summary>The walkable surface of the running location; path queries go here.</summary>
    public static NavSurface? Surface => SessionContext.Current.Get<NavSurface>();

    // The level whose surface path queries use, registered in the running session beside its
    // surface (the figures below the level read the surface alone).
    private sealed record SurfaceOwner(Level Level);

    public LevelConfig? levelConfig;
    private readonly List<Customer> _customerQueue = new();
    public readonly List<Assistant> availableAssistants = new();
    public readonly List<Customer> customers = new();
    public readonly List<Assistant> assistants = new();
    /// <summary>The invited friend's assistant, outside <see cref="assistants"/>.</summary>
    public Assistant? invitedAssistant;
    public GameObject? environmentRoot;
    public readonly NavSurface surface = new();
    public NavSurfaceSource? navSource;
    public FrontDesk? frontDesk;
    public GameObject? normalGate;
    public GameObject? goldenGate;
    public TapTarget? investorButton;
    public Transform? assistantRoot;
    public Transform? treatmentRoomRoot;
    public Transform? exitPoint;
    public readonly List<TreatmentRoom> treatmentRooms = new();
    public AreaVolume[] customerEntryPoints = Array.Empty<AreaVolume>();
    public AreaVolume[] customerExitPoints = Array.Empty<AreaVolume>();
    public AreaVolume[] assistantIdleArea = Array.Empty<AreaVolume>();
    public Janitor? janitor;
    /// <summary>The camera that frames the location when no camera controller takes over.</summary>
    public LevelCamera? levelCamera;
    private readonly List<TreatmentRoom> _selectionPool = new();
    private readonly List<Customer> _unreleased = new();

    private Coroutine? _startRoutine;
    private double _investorDue = double.PositiveInfinity;
    private bool _surfaceDirty;
    private bool _resetHooked;

    public bool IsRunning { get; private set; }
    /// <summary>The walks of one patient's round, measured when the location starts.</summary>
    public ServiceWalks Walks { get; private set; } = ServiceWalks.None;
    /// <summary>The valuation the hints and the bot share; refreshed by <see cref="ValuePurchases"/>.</summary>
    public PurchaseValuation Valuation { get; } = new();
    public int QueuedCustomers => _customerQueue.Count;
    public IReadOnlyList<TreatmentRoom> SelectionPool => _selectionPool;
    public double InvestorDueTime => _investorDue;

    /// <summary>Finds the authored parts by child name under the level object.</summary>
    public void SetRefs()
    {
        frontDesk = gameObject.GetComponentInChildren<FrontDesk>(true);
        assistantRoot = transform.Find("Assistant");
        treatmentRoomRoot = transform.Find("Generators");
        exitPoint = transform.Find("ExitPoint");
        environmentRoot = transform.Find("Environment")?.gameObject;
        janitor = transform.Find("Janitor")?.gameObject.GetComponentInChildren<Janitor>(true);
        janitor?.SetRefs();
        customerEntryPoints = Volumes("Customers");
        customerExitPoints = Volumes("ExitPoint");
        assistantIdleArea = Volumes("Assistant");
        treatmentRooms.Clear();
        if (treatmentRoomRoot != null) treatmentRooms.AddRange(treatmentRoomRoot.gameObject.GetComponentsInChildren<TreatmentRoom>(true));
    }

    private AreaVolume[] Volumes(string child) =>
        transform.Find(child)?.gameObject.GetComponentsInChildren<AreaVolume>(false).ToArray() ?? Array.Empty<AreaVolume>();

    protected override void Awake()
    {
        if (navSource != null) Scan();
    }

    protected override void Start()
    {
        _startRoutine = StartCoroutine(StartRoutine());
    }

    protected override void OnDestroy()
    {
        if (_resetHooked) GameManager.GameReset -= OnReset;
        _resetHooked = false;
        var context = SessionContext.Current;
        if (context.Get<SurfaceOwner>()?.Level == this)
        {
            context.Set<SurfaceOwner>(null);
            context.Set<NavSurface>(null);
        }
    }

    /// <summary>Rebuilds the walkable surface from the level's floors and obstacles.</summary>
    public void Scan()
    {
        if (navSource == null)
        {
            Log.Warning($"Level '{name}' has no walkable floor data; characters cannot walk.");
            return;
        }
        surface.Build(navSource);
        var context = SessionContext.Current;
        if (context.Get<SurfaceOwner>()?.Level != this)
        {
            context.Set(new SurfaceOwner(this));
            context.Set(surface);
        }
        _surfaceDirty = false;
    }

    /// <summary>Asks the running level to rebuild its surface at the end of this frame (requests in one frame are merged).</summary>
    public static void RequestSurfaceRebuild()
    {
        var owner = SessionContext.Current.Get<SurfaceOwner>()?.Level;
        if (owner != null && !owner.IsDestroyed) owner._surfaceDirty = true;
    }

    protected override void LateUpdate()
    {
        if (_surfaceDirty) Scan();
    }

    protected override void Update()
    {
        if (Time.Time >= _investorDue)
        {
            _investorDue = double.PositiveInfinity;
            ShowInvestor();
        }
    }

    // Start-up in its steps: wait for the location, bind it, open the rooms, the first figures,
    // the camera's opening move, then the loop that runs while the location is played.
    private IEnumerator StartRoutine()
    {
        while (GameManager.instance?.CurrentLevel == null) yield return null;
        while (GameConfig.CachedInstance == null || GameConfig.CurrentLevelObject == null) yield return null;
        var config = GameConfig.CachedInstance;
        var location = Bind(GameConfig.CurrentLevelObject);

        yield return null;
        foreach (var room in treatmentRooms) room.InitRoom();
        yield return null;

        Scan();
        Walks = ServiceWalks.Measure(this, config);
        FirstSpawn(config);
        FrameCamera(location);
        ScheduleTrash(config);
        IsRunning = true;

        var loop = MainLoop(location);
        while (loop.MoveNext()) yield return loop.Current;
    }

    /// <summary>Takes on <paramref name="location"/>: its tasks' round, its country's look, a model per room and its figures' state.</summary>
    private LevelConfig Bind(LevelConfig location)
    {
        levelConfig = location;
        // A location played again after the last one offers its tasks anew.
        location.SetTaskRound(GameConfig.CurrentRound);
        GeneratorModel.SetRunningLocation(location);

        if (environmentRoot != null)
        {
            var country = (int)location.country;
            var env = environmentRoot.transform;
            for (var i = 0; i < env.ChildCount; i++) env.GetChild(i).gameObject.SetActive(i == country);
        }

        for (var i = 0; i < treatmentRooms.Count; i++)
        {
            if (i < location.generators.Count) treatmentRooms[i].generatorModel = location.generators[i];
            else Log.Warning($"Room {i} of level '{name}' has no room configuration; it stays locked.");
        }

        GameManager.GameReset += OnReset;
        _resetHooked = true;

        location.CalculateLevelStates();
        foreach (var g in location.generators) g.CalculateStats();
        return location;
    }

    /// <summary>The investor's first visit, the patients and staff the location starts with, the player's own look and the invited friend.</summary>
    private void FirstSpawn(GameConfig config)
    {
        var location = levelConfig!;
        investorButton?.SetListener(OnInvestorClick);
        HideInvestor();
        UpdateGoldenEntrance();

        for (var i = 0; i < location.currentCustomersCount; i++) SpawnCustomer();
        for (var i = 0; i < location.currentAssistantCount; i++)
        {
            var a = SpawnAssistant();
            if (a != null) Scene.Tweens.DelayedCall(0.1f, () => a.OnBoxButtonClicked(false)).SetTarget(a);
        }

        var shop = config.shopData;
        shop.CalculatePlayerStats();
        if (assistants.Count > 0)
        {
            var body = Assistant.FirstEquipped(shop, ItemType.Body);
            var head = Assistant.FirstEquipped(shop, ItemType.Head);
            var misc = Assistant.FirstEquipped(shop, ItemType.Misc);
            assistants[0].SetPlayerData(body, head, misc, true);
        }

        if (TimeManager.HasTime) SpawnInvitedPlayerIfRunning();
        else StartCoroutine(SpawnInvitedPlayerOnceTimeKnown());
    }

    /// <summary>The opening move: the session's camera controller when there is one, else the level's own framing.</summary>
    private void FrameCamera(LevelConfig location)
    {
        var presenter = LevelPresenter.Current;
        if (presenter.FramesCamera)
        {
            presenter.HideHud();
            presenter.SetCameraWidth(location.cameraWidth);
        }
        else
        {
            levelCamera?.Frame(location);
        }
    }

    /// <summary>Once a second: the room choice, top-ups of patients and staff, one waiting patient sent in, the golden entrance.</summary>
    private IEnumerator MainLoop(LevelConfig location)
    {
        var oneSecond = HelperUtils.GetWaitForSeconds(1f);
        var twoSeconds = HelperUtils.GetWaitForSeconds(2f);
        while (true)
        {
            RefreshSelectionPool();

            if (customers.Count < location.currentCustomersCount) SpawnCustomer();
            if (location.currentAssistantCount > assistants.Count) SpawnAssistant();

            _unreleased.Clear();
            foreach (var c in customers)
                if (c.state == CustomerState.None && !c.IsDestroyed) _unreleased.Add(c);
            if (_unreleased.Count > 0)
            {
                HelperUtils.GetRandomItem(_unreleased).Init();
                _unreleased.Clear();
                yield return Scene.Random.Range(1, 3) == 1 ? oneSecond : twoSeconds;
            }

            UpdateGoldenEntrance();
            janitor?.gameObject.SetActive(true);
            yield return oneSecond;
        }
    }

    private void ScheduleTrash(GameConfig config)
    {
        var range = config.trashSpawnTimeRange;
        var delay = range.X + Scene.Random.Value * (range.Y - range.X);
        Scene.Tweens.DelayedCall(delay, SpawnTrash, realTime: true).SetTarget(this);
    }

    public double EarningsPerSeconds
    {
        get
        {
            if (levelConfig == null) return 0;
            double sum = 1;
            foreach (var g in levelConfig.generators)
                if (g.IsUnlocked && g.currentBeds >= 1) sum += g.currentBeds * g.currentProduction;
            if (sum > 1)
            {
                var config = GameConfig.CachedInstance;
                var penalty = config?.CurrentPenalty ?? 1f;
                sum *= GameConfig.BaseEarningPerSecMultiple * penalty;
            }
            return sum;
        }
    }

    /// <summary>A patient paid for a treatment in a room (the amount with its boosts).</summary>
    public event Action<GeneratorModel, double>? PatientPaid;

    public void OnPatientPaid(GeneratorModel room, double amount) => PatientPaid?.Invoke(room, amount);

    /// <summary>Values every purchase on offer against the money in hand; empty before the location has started.</summary>
    public PurchaseValuation ValuePurchases() => ValuePurchases(CurrencyManager.GetBalance(CurrencyType.Money));

    public PurchaseValuation ValuePurchases(double money)
    {
        if (levelConfig != null) Valuation.Evaluate(levelConfig, Walks, money);
        return Valuation;
    }

    public void OnCustomerAvailable(Customer customer)
    {
        _customerQueue.Add(customer);
        CheckMatchLogic();
    }

    public void OnAssistantAvailable(Assistant assistant)
    {
        if (assistant.isDead)
        {
            assistants.Remove(assistant);
            availableAssistants.Remove(assistant);
            if (invitedAssistant == assistant) invitedAssistant = null;
            assistant.StopRoutines();
            assistant.Kill();
            return;
        }
        availableAssistants.Add(assistant);
        CheckMatchLogic();
        Scene.Tweens.DelayedCall(2f, assistant.SleepIfStill, realTime: true).SetTarget(assistant);
    }

    /// <summary>The HUD's check once the invite has run out: dismisses the first free assistant whose time is up.</summary>
    public bool DismissDeadInvitedFriend()
    {
        for (var i = 0; i < availableAssistants.Count; i++)
        {
            var a = availableAssistants[i];
            if (!a.isDead || !a.IsAvailable) continue;
            availableAssistants.RemoveAt(i);
            assistants.Remove(a);
            if (invitedAssistant == a) invitedAssistant = null;
            a.Kill();
            return true;
        }
        return false;
    }

    public void CheckMatchLogic()
    {
        if (GameManager.instance?.CurrentLevel == null || availableAssistants.Count == 0 || _customerQueue.Count == 0) return;
        // A patient whose bed is booked goes first: its bed stands idle until it is escorted, and a talk
        // taken ahead of it would only add one more patient waiting for a bed. First come first served otherwise.
        var next = 0;
        for (var i = 0; i < _customerQueue.Count; i++)
            if (_customerQueue[i].state == CustomerState.WaitingForAssistantToRoom)
            {
                next = i;
                break;
            }
        var customer = _customerQueue[next];
        _customerQueue.RemoveAt(next);
        Assistant? chosen = null;
        var desk = frontDesk;
        if (desk != null && customer.deskSlot >= 0 && customer.deskSlot < desk.assistantSlots.Count)
        {
            var slot = desk.assistantSlots[customer.deskSlot].position.Position;
            foreach (var a in availableAssistants)
                if (HelperUtils.CalculateXZDistance(a.transform.Position, slot) < 1.0f) { chosen = a; break; }
        }
        chosen ??= availableAssistants[Scene.Random.Range(0, availableAssistants.Count)];
        availableAssistants.Remove(chosen);
        chosen.SetCustomer(customer);
    }

    public TreatmentRoom? GetAvailableTreatmentRoom() =>
        _selectionPool.Count == 0 ? null : HelperUtils.GetRandomItem(_selectionPool);

    // The location as its patients and assistants see it.
    LevelConfig? ICharacterLevel.levelConfig => levelConfig;
    IFrontDesk? ICharacterLevel.frontDesk => frontDesk;
    List<Customer> ICharacterLevel.customers => customers;
    List<Assistant> ICharacterLevel.assistants => assistants;
    Assistant? ICharacterLevel.invitedAssistant => invitedAssistant;
    ITreatmentRoom? ICharacterLevel.GetAvailableTreatmentRoom() => GetAvailableTreatmentRoom();

    void ICharacterLevel.RemoveCharacter(GameObject character)
    {
        var pool = PoolManager.instance;
        if (pool != null) pool.RemoveCharacter(character);
        else Destroy(character);
    }

    /// <summary>
    /// Rebuilds the bed-weighted room list: one entry per bed of every open room (the main loop does
    /// it every second). While some bed is unpacked anywhere, a bed still in its crate takes no
    /// patient: one sent there would hold its counter place, and everyone behind it, until the player
    /// opens the crate. With none unpacked yet (the first room), patients come and wait for it.
    /// </summary>
    public void RefreshSelectionPool()
    {
        _selectionPool.Clear();
        var anyUnpacked = false;
        foreach (var room in treatmentRooms)
            if (room.generatorModel is { IsUnlocked: true } && UnpackedBeds(room) > 0) anyUnpacked = true;
        foreach (var room in treatmentRooms)
        {
            var g = room.generatorModel;
            if (g == null || !g.IsUnlocked) continue;
            var beds = anyUnpacked && room.beds.Count > 0 ? Math.Min(UnpackedBeds(room), g.currentBeds) : g.currentBeds;
            for (var b = 0; b < beds; b++) _selectionPool.Add(room);
        }
    }

    private static int UnpackedBeds(TreatmentRoom room)
    {
        var n = 0;
        foreach (var bed in room.beds)
            if (!bed.IsLocked) n++;
        return n;
    }

    public Vector3 GetEntryPoint() =>
        customerEntryPoints.Length == 0 ? transform.Position : HelperUtils.GetRandomElement(customerEntryPoints).RandomPoint();

    public Transform GetExitPoint() =>
        customerExitPoints.Length == 0 ? exitPoint ?? transform : HelperUtils.GetRandomElement(customerExitPoints).transform;

    public Vector3 GetAssistantDefaultPoint() =>
        assistantIdleArea.Length == 0 ? transform.Position : HelperUtils.GetRandomElement(assistantIdleArea).RandomPoint();

    /// <summary>Fills <paramref name="result"/> with a path over the areas of <paramref name="mask"/>; no corners when there is none.</summary>
    public static NavPath GetPath(Vector3 from, Vector3 to, AreaMask mask, NavPath result)
    {
        var s = Surface;
        if (s == null) result.Clear();
        else s.CalculatePath(from, to, mask, result);
        return result;
    }

    public static NavPath GetPath(Vector3 from, Vector3 to, AreaMask mask) => GetPath(from, to, mask, new NavPath());

    public void SpawnCustomer()
    {
        var pool = PoolManager.EnsureInstance(Scene);
        var go = pool.Spawn(PrefabType.Customer);
        var c = go?.GetComponent<Customer>();
        if (c == null)
        {
            if (go != null) pool.RemoveCharacter(go);
            return;
        }
        go!.Transform.LocalScale = Vector3.Zero;
        go.Transform.Position = GetEntryPoint();
        // A patient handed out again by the pool has had its first frame already.
        if (c.HasStarted) c.SnapToSurface();
        c.level = this;
        customers.Add(c);
    }

    public Assistant? SpawnAssistant()
    {
        var pool = PoolManager.EnsureInstance(Scene);
        var go = pool.Spawn(PrefabType.Assistant);
        var a = go?.GetComponent<Assistant>();
        if (a == null)
        {
            if (go != null) pool.RemoveCharacter(go);
            return null;
        }
        go!.Transform.Position = GetAssistantDefaultPoint();
        a.characterSkin?.SetSkin(Looks.Random("Assistant"));
        a.level = this;
        assistants.Add(a);
        return a;
    }

    private void SpawnInvitedPlayerIfRunning()
    {
        if (TimeManager.IsRunning(GameConfig.InvitedPlayerExpiryTime))
            SpawnInvitedPlayer(LevelPresenter.Current.GetInvitedPlayer());
    }

    // Before its first answer the clock reads year 1, where every stored end looks ahead.
    private IEnumerator SpawnInvitedPlayerOnceTimeKnown()
    {
        yield return new WaitUntil(() => TimeManager.HasTime);
        SpawnInvitedPlayerIfRunning();
    }

    public void SpawnInvitedPlayer(InvitedPlayerInfo? userInfo)
    {
        if (userInfo == null)
        {
            LevelPresenter.Current.ClearInvitedPlayer();
            return;
        }
        var a = SpawnAssistant();
        if (a == null) return;
        (GameManager.instance?.CurrentLevel ?? this).assistants.Remove(a);
        assistants.Remove(a);
        invitedAssistant = a;
        Scene.Coroutines.Start(RevealNextFrame(a));
        // The friend's own face under its items, as on its portrait.
        if (!string.IsNullOrEmpty(userInfo.face) && a.characterSkin is { } skin)
        {
            skin.SetSkin((skin.body, userInfo.face, skin.misc));
            skin.GetComponent<FigureLook>()?.Apply(skin);
        }
        a.SetPlayerData(userInfo.body, userInfo.head, userInfo.misc, false);
        if (userInfo.userName.Length > 0) a.friendTag = LevelPresenter.Current.ShowFriendTag(a.UIAnchor ?? a.transform, userInfo.userName);
        LevelPresenter.Current.SetTimerForInvitedFriend();
    }

    private static IEnumerator RevealNextFrame(Assistant a)
    {
        yield return null;
        if (!a.IsDestroyed) a.OnBoxButtonClicked(false);
    }

    public void SpawnTrash()
    {
        if (IsDestroyed) return;
        var config = GameConfig.CachedInstance;
        if (config == null) return;
        ScheduleTrash(config);
        if (levelConfig == null || levelConfig.levelIndex < 1 || !GameManager.CanShowPopup || janitor == null) return;
        var hidden = _unshownTrash;
        hidden.Clear();
        foreach (var t in janitor.trashList)
            if (!t.IsActive) hidden.Add(t);
        if (hidden.Count == 0) return;
        hidden[Scene.Random.Range(0, hidden.Count)].Show();
        hidden.Clear();
    }

    private readonly List<Trash> _unshownTrash = new();

    public void HideInvestor()
    {
        investorButton?.gameObject.SetActive(false);
        LevelPresenter.Current.SetInvestorOfferActive(false);
        var range = levelConfig?.investorShowInterval ?? new Vector2(30, 60);
        var delay = range.X + Scene.Random.Value * (range.Y - range.X);
        _investorDue = Time.Time + delay;
    }

    public void ShowInvestor()
    {
        var buttonShown = investorButton != null && investorButton.gameObject.ActiveSelf;
        if (buttonShown || LevelPresenter.Current.IsInvestorOfferActive()) return;
        if (investorButton != null)
        {
            investorButton.interactable = true;
            investorButton.gameObject.SetActive(true);
        }
        LevelPresenter.Current.SetInvestorOfferActive(true);
    }

    public void OnInvestorClick()
    {
        if (investorButton != null) investorButton.interactable = false;
        if (!LevelPresenter.Current.ShowInvestorScreen()) UIViewId.GamePlay.Investor.Show(false);
    }

    public void UpdateGoldenEntrance()
    {
        var golden = GameConfig.CachedInstance?.goldenEntranceReward.IsActive ?? false;
        if (goldenGate != null)
        {
            goldenGate.SetActive(golden);
            normalGate?.SetActive(!golden);
            if (!goldenGate.ActiveSelf) normalGate?.SetActive(true);
        }
        else
        {
            normalGate?.SetActive(true);
        }
    }

    public bool AreUpgradesAvailable()
    {
        if (levelConfig == null) return false;
        foreach (var u in levelConfig.upgrades.upgrades)
            if (!u.IsUnlocked && CurrencyManager.CanBuy(u.unlockCost.id, u.unlockCost.value)) return true;
        return false;
    }

    public void OnReset()
    {
        if (IsDestroyed) return;
        _startRoutine?.Stop();
        IsRunning = false;
        HideInvestor();
    }
}
