/*
 * Drives a staff figure through a repeating loop that serves one customer at a time. SetCustomer
 * hands a customer over; AssistantLoop then sees IsAvailable turn false, takes the matching
 * counter place and branches on the customer's state, which it also advances so that
 * Customer.CustomerCycle can go on. When free again it tells the level through
 * OnAssistantAvailable. The box has to be opened before the loop serves anyone. Clothes set the
 * speed and reward bonuses, and an invited friend also runs a countdown that raises isDead, while
 * removal is left to Kill.
 */
using System.Collections;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Stage;
using _Game.Scripts.Time;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.Characters;

/// <summary>
/// A member of staff: waits to be handed a customer, walks to the counter place
/// facing it, then either talks with a new arrival or escorts a booked customer
/// to its bed and treats it. Starts as a closed box until revealed.
/// </summary>
public sealed class Assistant : BaseMover
{
    public ICharacterLevel? level;
    public PlayerShopModel? head;
    public PlayerShopModel? body;
    public PlayerShopModel? misc;
    public float timeMultiple = 1f;
    public float rewardMultiple = 1f;
    public TapTarget? boxButton;
    /// <summary>The figure shown once revealed (the box hides it until then).</summary>
    public GameObject? figure;
    public Action<Vector3>? onBoxOpenEffect;
    public bool isDead;
    /// <summary>The invited friend's name tag, while it stays.</summary>
    public object? friendTag;
    public string debugStatus = "";

    private bool _isPlayer;
    private Customer? _currentCustomer;
    private Coroutine? _coroutineWrapper;
    private Coroutine? _sleepRoutine;
    private Coroutine? _lifeRoutine;
    private bool _subscribed;
    private readonly PlayerShopModel?[] _worn = new PlayerShopModel?[3];

    public Customer? CurrentCustomer => _currentCustomer;
    public bool IsPlayer => _isPlayer;
    public bool IsRevealed => boxButton == null || !boxButton.gameObject.ActiveSelf;
    /// <summary>
    /// Free to take a customer: none is held, and the box exists but is hidden. AssistantLoop waits
    /// on this, so it needs a boxButton, although IsRevealed is also true without one.
    /// </summary>
    public bool IsAvailable => _currentCustomer == null && boxButton != null && !boxButton.gameObject.ActiveSelf;
    public bool IsSleeping => characterSkin?.sleepVfx is { ActiveSelf: true };
    public DateTime LifeEndTime { get; private set; }

    protected override void Start()
    {
        MoverStart();
        _coroutineWrapper = Scene.Coroutines.Start(AssistantLoop());
        figure?.SetActive(false);
        if (boxButton != null)
        {
            boxButton.gameObject.SetActive(true);
            boxButton.SetListener(() => OnBoxButtonClicked(true));
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed)
        {
            // The event is static, so a handler left on it would keep the disabled figure
            // referenced and reacting to clothes changes.
            ShopData.OnPlayerClothsChanged -= OnPlayerClothsChanged;
            _subscribed = false;
        }
    }

    protected override void OnDestroy()
    {
        StopRoutines();
        base.OnDestroy();
    }

    /// <summary>Stops the loop and the helpers it runs on the global runner.</summary>
    public void StopRoutines()
    {
        _coroutineWrapper?.Stop();
        _sleepRoutine?.Stop();
        _lifeRoutine?.Stop();
        StopAllCoroutines();
    }

    public void OnBoxButtonClicked(bool effect)
    {
        if (IsDestroyed) return;
        boxButton?.gameObject.SetActive(false);
        var shown = figure ?? gameObject;
        shown.SetActive(true);
        shown.Transform.DoKill();
        shown.Transform.LocalScale = Vector3.Zero;
        shown.Transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack);
        if (effect) onBoxOpenEffect?.Invoke(transform.Position);
    }

    public void SetCustomer(Customer customer)
    {
        // Ends the idle wait in AssistantLoop at its next check. A sleep countdown already running
        // is not stopped here, but it tests this field again before showing the marker.
        _currentCustomer = customer;
        Sleep(false);
        customer.assignedAssistant = this;
    }

    public void OnCustomerExit(Customer customer)
    {
        // A leaving customer calls this on each assistant in the level's list, so one that serves
        // somebody else must keep its own customer.
        if (_currentCustomer == customer) _currentCustomer = null;
    }

    public void MoveToRandomPosition()
    {
        StopMoving();
        debugStatus = "Random Start Position";
        if (level != null) MoveTo(level.GetAssistantDefaultPoint());
    }

    /// <summary>
    /// Runs before each walk, so a changed outfit or config counts from the next one. Clothes win
    /// over the level: with anything worn, ShopData supplies all three multiples; otherwise only
    /// the speed multiple is set.
    /// </summary>
    private void ApplySpeeds()
    {
        var config = GameConfig.CachedInstance;
        speed = config?.defaultCharacterWalkSpeed ?? 10f;
        turnSpeed = config?.defaultCharacterTurnSpeed ?? 10f;
        if (head != null || body != null || misc != null)
        {
            _worn[0] = head;
            _worn[1] = body;
            _worn[2] = misc;
            (speedMultiple, timeMultiple, rewardMultiple) = ShopData.GetPlayerStats(_worn);
        }
        else
        {
            var m = level?.levelConfig?.assistantSpeedMultiple ?? 1f;
            // CurrentSpeed is speed times this, so zero would leave the figure stuck with IsMoving
            // true. Speed 10 with a multiple of 1.5 gives 15 units a second; a multiple of 0
            // counts as 1.
            speedMultiple = m > 0 ? m : 1f;
        }
    }

    public override void MoveTo(Vector3 point)
    {
        ApplySpeeds();
        base.MoveTo(point);
    }

    public override void MoveTo(Transform node)
    {
        ApplySpeeds();
        base.MoveTo(node);
    }

    private IEnumerator AssistantLoop()
    {
        while (level == null) yield return null;
        while (level.customers.Count == 0) yield return null;
        while (!IsAvailable) yield return null;
        level.OnAssistantAvailable(this);

        while (!IsDestroyed)
        {
            while (IsAvailable) yield return null;
            var customer = _currentCustomer;
            var desk = level.frontDesk;
            // Occupy comes last in the test, so the place is claimed only once the customer and
            // its slot index are known to be valid. If any part fails, the loop tries again next
            // frame.
            if (customer != null && desk != null && customer.deskSlot >= 0 && customer.deskSlot < desk.assistantSlots.Count
                && desk.assistantSlots[customer.deskSlot].Occupy(this))
            {
                var slot = desk.assistantSlots[customer.deskSlot];
                StopMoving();
                debugStatus = "Found customer";
                MoveTo(slot.position);
                yield return null;
                while (IsMoving) yield return null;
                debugStatus = "Arrived at Counter";

                if (customer.state == CustomerState.WaitingForAssistant)
                {
                    debugStatus = "Communicating With Customer";
                    // Releases the customer, which waits for exactly this state. It stands for the
                    // talk time, 2 seconds without a config, so the customer's check once a frame
                    // can see it.
                    customer.state = CustomerState.CommunicatingWithAssistant;
                    var talk = GameConfig.CachedInstance?.communicationTime ?? 2f;
                    ICharacterPresenter.Current?.ShowCircleTimer(UIAnchor ?? transform, talk);
                    yield return HelperUtils.GetWaitForSeconds(talk);
                    customer.state = CustomerState.WaitingForAvailableBed;
                    slot.Vacate();
                    // The pairing ends after the talk, so the customer waits for its bed without
                    // holding up an assistant. Place and links are cleared before the level is
                    // told, so that IsAvailable is already true during that call.
                    customer.assignedAssistant = null;
                    _currentCustomer = null;
                    level.OnAssistantAvailable(this);
                    yield return null;
                    continue;
                }
                if (customer.state == CustomerState.WaitingForAssistantToRoom)
                {
                    debugStatus = "Waiting for assistant to room";
                    slot.Vacate();
                    var seat = customer.deskSlot;
                    // There may be fewer barricades than seats: seat 2 with two barricades opens
                    // none.
                    if (desk.barricades.Count > 0 && seat < desk.barricades.Count) desk.barricades[seat].Open();
                    customer.state = CustomerState.ArrivingAtTreatmentRoom;
                    var room = customer.treatmentRoom!;
                    var bedId = customer.bedId;
                    var bed = room.beds[bedId];
                    // Both sides watch these fields for the end of treatment: this loop goes on
                    // once bed.assistant is no longer this, the customer once bed.customer is no
                    // longer itself.
                    bed.assistant = this;
                    bed.customer = customer;
                    // Gives the customer a frame to notice the new state and set off, since the
                    // wait below takes a false IsMoving as arrival.
                    yield return null;
                    MoveTo(bed.assistantPosition!);
                    yield return null;
                    while (customer.IsMoving || IsMoving) yield return null;

                    debugStatus = "Arrived at bed";
                    customer.state = CustomerState.ReceivingTreatment;
                    var t = room.StartTreatment(bedId);
                    ICharacterPresenter.Current?.ShowCircleTimer(UIAnchor ?? transform, t);
                    while (bed.assistant == this) yield return null;

                    // customer.assignedAssistant stays set on this path, because Customer.Pay
                    // reads rewardMultiple through it. The assistant is reported free while still
                    // walking back.
                    MoveToRandomPosition();
                    _currentCustomer = null;
                    level.OnAssistantAvailable(this);
                    while (IsAvailable) yield return null;
                    yield return null;
                    continue;
                }
                debugStatus = "Some issue";
                // The customer is in neither expected state. The place is given back but the
                // customer is kept, so the next pass tries again.
                slot.Vacate();
                yield return null;
                continue;
            }
            yield return null;
        }
    }

    /// <summary>Sleep(true) unless destroyed meanwhile; made once, as it is handed out with every free moment.</summary>
    public Action SleepIfStill => _sleepIfStill ??= () => { if (!IsDestroyed) Sleep(true); };
    private Action? _sleepIfStill;

    /// <summary>False hides the sleep marker now; true shows it if the assistant stays idle and still for 2 more seconds.</summary>
    public void Sleep(bool state)
    {
        if (!state)
        {
            characterSkin?.sleepVfx?.SetActive(false);
            return;
        }
        if (IsDestroyed) return;
        _sleepRoutine?.Stop();
        _sleepRoutine = Scene.Coroutines.Start(SleepRoutine());
    }

    private IEnumerator SleepRoutine()
    {
        while (!IsDestroyed && (_currentCustomer != null || IsMoving)) yield return null;
        yield return HelperUtils.GetWaitForSeconds(2f);
        if (IsDestroyed) yield break;
        // Tested again after the pause: a customer handed over 1 second into it means no marker,
        // and nothing retries until Sleep(true) is called again.
        if (_currentCustomer == null && !IsMoving) characterSkin?.sleepVfx?.SetActive(true);
    }

    /// <summary>
    /// Parameters come as body, head, misc, but GetPlayerStats gets head, body, misc; all share one
    /// type, so the compiler will not catch a swap. The player's figure follows later clothes
    /// changes, any other gets a limited stay.
    /// </summary>
    public void SetPlayerData(PlayerShopModel? body, PlayerShopModel? head, PlayerShopModel? misc, bool isPlayer)
    {
        _isPlayer = isPlayer;
        this.body = body;
        this.head = head;
        this.misc = misc;
        (speedMultiple, timeMultiple, rewardMultiple) = ShopData.GetPlayerStats(new[] { head, body, misc });
        if (isPlayer)
        {
            if (!_subscribed)
            {
                ShopData.OnPlayerClothsChanged += OnPlayerClothsChanged;
                _subscribed = true;
            }
        }
        else
        {
            _lifeRoutine?.Stop();
            _lifeRoutine = StartCoroutine(InviteUserCounter());
        }
        Dress();
    }

    private void Dress() => characterSkin?.SetSkin((body?.itemMesh, head?.itemMesh, misc?.itemMesh));

    /// <summary>
    /// The changed item itself is not used; UpdateCloths reads the whole outfit from the shop
    /// again.
    /// </summary>
    public void OnPlayerClothsChanged(PlayerShopModel item)
    {
        if (_isPlayer) UpdateCloths();
    }

    public void UpdateCloths()
    {
        var shop = GameConfig.CachedInstance?.shopData;
        if (shop == null) return;
        body = FirstEquipped(shop, ItemType.Body);
        head = FirstEquipped(shop, ItemType.Head);
        misc = FirstEquipped(shop, ItemType.Misc);
        if (body == null || head == null || misc == null)
            Log.Warning("Assistant: the player has no equipped item of every type; the missing ones are not worn.");
        // The bonuses change with the clothes, not only the looks.
        (speedMultiple, timeMultiple, rewardMultiple) = ShopData.GetPlayerStats(new[] { head, body, misc });
        Dress();
    }

    public static PlayerShopModel? FirstEquipped(ShopData shop, ItemType type)
    {
        foreach (var item in shop.playerShopItems)
            if (item.itemType == type && item.IsEquipped) return item;
        return null;
    }

    public IEnumerator InviteUserCounter()
    {
        // In seconds. With 0 and no running invitation the end time is now, so the loop is skipped
        // and isDead is raised at once.
        var life = GameConfig.CachedInstance?.assistantInviteLifeTime ?? 0;
        // The stay ends when the stored invitation does: a friend spawned again after a restart
        // works out the rest of its stay, not a fresh one. Without a running invitation (a friend
        // spawned by hand) it stays its full length.
        var stored = GameConfig.InvitedPlayerExpiryTime;
        LifeEndTime = TimeManager.IsRunning(stored) ? stored : TimeManager.AddClamped(TimeManager.CurrentTime, TimeSpan.FromSeconds(Math.Max(0, life)));
        var wait = HelperUtils.GetWaitForSeconds(1f);
        while (TimeManager.CurrentTime < LifeEndTime)
        {
            // A clock set back must not stretch the stay.
            var latest = TimeManager.AddClamped(TimeManager.CurrentTime, TimeSpan.FromSeconds(Math.Max(0, life)));
            // With a life of 600, a stay begun at second 1000 ends at 1600; if the clock is set
            // back to 400, the end is cut to 1000.
            if (LifeEndTime > latest) LifeEndTime = latest;
            yield return wait;
        }
        isDead = true;
    }

    public void Kill()
    {
        ICharacterPresenter.Current?.ClearInvitedPlayer();
        if (friendTag != null) ICharacterPresenter.Current?.RemoveItem(friendTag);
        friendTag = null;
        // Stopped before the shrink, so that the loop cannot order another walk while the figure
        // is disappearing.
        StopRoutines();
        transform.DoKill();
        transform.DoScale(0f, 1f).SetEase(Ease.OutBack);
        var go = gameObject;
        Scene.Tweens.DelayedCall(1f, () => { if (!go.IsDestroyed) Destroy(go); });
    }
}
