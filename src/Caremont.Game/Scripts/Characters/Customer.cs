/*
 * Takes one patient through a visit, from the entrance to payment and the exit, in a single
 * coroutine. Init needs level set beforehand; it picks a room and a look and starts CustomerCycle,
 * which walks with MoveTo and waits by checking IsMoving, state or the bed once a frame. The cycle
 * writes Arriving, WaitingForAssistant and WaitingForAssistantToRoom itself, but the later steps
 * of the hand-over are written to state from outside this class, so one that never comes leaves
 * the patient waiting. ResetForReuse must run before Init accepts the same figure again.
 */
using _Game.Scripts.Session;
using System.Collections;
using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;

namespace _Game.Scripts.Characters;

/// <summary>
/// A patient: released by the level, takes a counter place, is received by an
/// assistant, books a bed in its room, is escorted there and treated, pays and
/// walks out. The assistant drives the other half; they meet through <see cref="state"/>.
/// </summary>
public sealed class Customer : BaseMover, IPooledCharacter
{
    public ICharacterLevel? level;
    public CustomerState state = CustomerState.None;
    public ITreatmentRoom? treatmentRoom;
    /// <summary>
    /// Index into the desk's customerSlots; -1 means no place is held. bedId uses -1 in the same
    /// way for the room's beds.
    /// </summary>
    public int deskSlot = -1;
    public int bedId = -1;
    public Assistant? assignedAssistant;
    public string debugState = "";

    private object? _chatBubbleUIElement;
    private string? _endMisc;
    private Coroutine? _coroutineWrapper;

    /// <summary>
    /// Stays true after the cycle has ended, because the handle is cleared in ResetForReuse and not
    /// by the cycle.
    /// </summary>
    public bool CycleStarted => _coroutineWrapper != null;
    /// <summary>Paid and on its way out (state stays ReceivingTreatment meanwhile).</summary>
    public bool IsLeaving { get; private set; }
    public double LastPayment { get; private set; }
    /// <summary>How often the pool has handed this figure out again; a new patient each time.</summary>
    public int TimesReused { get; private set; }

    public void Init()
    {
        debugState = "Init";
        if (_coroutineWrapper != null || level == null)
        {
            debugState = "Init Failed";
            return;
        }
        if (level.frontDesk == null || level.frontDesk.customerSlots.Count == 0)
        {
            // A location without a counter cannot serve anyone; say so once rather than fail every cycle.
            if (SessionContext.Current.FirstTime("customer.no-desk")) Caremont.Runtime.Diagnostics.Log.Warning($"Level '{level.name}' has no front desk; customers wait at the entrance.");
            debugState = "Init Failed";
            return;
        }
        var room = level.GetAvailableTreatmentRoom();
        if (room == null)
        {
            debugState = "Init Failed";
            return;
        }
        treatmentRoom = room;
        state = CustomerState.None;
        bedId = -1;
        deskSlot = -1;

        var look = Looks.Random("Customer");
        var g = room.generatorModel;
        if (g != null)
        {
            // An empty head list keeps the head of the random look; misc is replaced in either
            // case.
            if (g.headInConfig.Count > 0) look.head = Looks.Pick(g.headInConfig);
            look.misc = Looks.Pick(g.miscInConfig);
        }
        characterSkin?.SetSkin(look);

        // The figure must be active before its coroutine starts, and treatmentRoom must be set,
        // since the cycle reads it first.
        gameObject.SetActive(true);
        _coroutineWrapper = StartCoroutine(CustomerCycle());
        transform.DoKill();
        // Grows from nothing to full size in 0.5 s. The cycle's opening wait of 1 s outlasts this,
        // so the first walk, which kills the transform's tweens, does not cut it short.
        transform.LocalScale = Vector3.Zero;
        transform.DoScale(1f, 0.5f).SetEase(Ease.OutBack);
        debugState = "Init Done";
    }

    public override void MoveTo(Transform node)
    {
        // Speeds are set anew for each walk to a node, so level or config changes apply from the
        // next walk. A missing, zero or negative multiple counts as 1; a speed of 10 with a
        // multiple of 1.5 walks at 15.
        speedMultiple = level?.levelConfig?.assistantSpeedMultiple ?? 1f;
        if (speedMultiple <= 0) speedMultiple = 1f;
        var config = GameConfig.CachedInstance;
        speed = config?.defaultCustomerSpeed ?? 10f;
        turnSpeed = config?.defaultCustomerTurnSpeed ?? 10f;
        base.MoveTo(node);
    }

    public IEnumerator CustomerCycle()
    {
        var room = treatmentRoom!;
        var generator = room.generatorModel;
        _endMisc = Looks.Pick(generator?.miscOutConfig);
        yield return HelperUtils.GetWaitForSeconds(1f);

        state = CustomerState.Arriving;
        assignedAssistant = null;
        // The loop below asks for a place once per frame; success has to leave a valid deskSlot,
        // which the walk then uses as an index.
        var desk = level!.frontDesk!;
        while (!desk.GetAvailableCustomerSlotIndex(this)) yield return null;

        debugState = "Got Slot";
        MoveTo(desk.customerSlots[deskSlot].position);
        yield return null;
        while (IsMoving) yield return null;

        debugState = "Arrived at Counter";
        // State is written before the level is told, so an assistant assigned during the call
        // finds it right and its own change is not overwritten. The same order holds for
        // WaitingForAssistantToRoom.
        state = CustomerState.WaitingForAssistant;
        level.OnCustomerAvailable(this);
        while (state != CustomerState.CommunicatingWithAssistant) yield return null;

        debugState = "Communicating with assistant";
        while (state != CustomerState.WaitingForAvailableBed) yield return null;

        debugState = "Communicating with assistant done";
        _chatBubbleUIElement = ICharacterPresenter.Current?.ShowCharacterChatBubble(this, generator?.generatorIcon ?? "");

        // Nothing in this class gives bedId a real index; booking has to do so, because
        // room.beds[bedId] is read further down.
        while (bedId == -1)
        {
            if (room.BookBed(this)) break;
            yield return null;
        }
        yield return null;

        debugState = "Got Bed";
        state = CustomerState.WaitingForAssistantToRoom;
        level.OnCustomerAvailable(this);
        while (state != CustomerState.ArrivingAtTreatmentRoom) yield return null;

        debugState = "Moving to room";
        // Frees the counter place as the walk to the room begins, so the next patient can take it
        // during this one's treatment.
        if (deskSlot >= 0 && deskSlot < desk.customerSlots.Count) desk.customerSlots[deskSlot].Vacate();
        var bed = room.beds[bedId];
        MoveTo(bed.customerEntryPosition!);
        yield return null;
        while (IsMoving) yield return null;

        debugState = "Arrived at room";
        RemoveChatBubble();
        while (state != CustomerState.ReceivingTreatment) yield return null;

        // The end of treatment is seen by the bed no longer naming this patient; state does not
        // change for it.
        var exit = bed.customerExitPosition!;
        while (bed.customer == this) yield return null;

        // Leaving look.
        var skin = characterSkin;
        if (skin != null)
        {
            var look = skin.GetSkin();
            if (generator != null && generator.headOutConfig.Count > 0) look.head = Looks.Pick(generator.headOutConfig);
            look.misc = _endMisc;
            skin.SetSkin(look);
            if (generator != null && Scene.Random.Value < generator.wheelChairProbability) skin.SetWheelChair(true);
        }

        // Has to come before assignedAssistant is cleared, since the escort's reward multiple goes
        // into the amount.
        Pay(generator);

        debugState = "Treatment done";
        assignedAssistant = null;
        IsLeaving = true;
        // A glide still running would pull the figure back to the bed after it is placed at the
        // exit position.
        transform.DoKill();
        transform.LocalScale = Vector3.One;
        transform.Position = exit.Position;
        transform.Rotation = exit.Rotation;
        MoveTo(level.GetExitPoint());
        // Adding in long keeps the count at int.MaxValue instead of wrapping to a negative number.
        GameConfig.TotalCustomerServed = (int)Math.Min((long)GameConfig.TotalCustomerServed + 1, int.MaxValue);
        yield return null;

        treatmentRoom = null;
        bedId = -1;
        deskSlot = -1;
        var assistants = level.assistants;
        for (var i = 0; i < assistants.Count; i++) assistants[i].OnCustomerExit(this);
        level.invitedAssistant?.OnCustomerExit(this);
        while (IsMoving) yield return null;

        debugState = "Arrived at exit";
        characterSkin?.SetWheelChair(false);
        // Handing the figure back comes last, as the pool may reset its fields for another
        // patient.
        level.customers.Remove(this);
        level.RemoveCharacter(gameObject);
    }

    private void Pay(GeneratorModel? generator)
    {
        if (generator == null) return;
        var p = generator.currentProduction;
        if (p == 0)
        {
            generator.CalculateStats();
            p = generator.currentProduction;
        }
        var escort = assignedAssistant;
        double reward = escort != null ? escort.rewardMultiple : 1f;
        var boost = ICharacterGame.Current?.masterMultiplier ?? 1f;
        // A production of 100 with a reward of 1.5 and a boost of 2 pays 300; a boost of 0.5 is
        // raised to 1 and pays 150.
        var amount = p * reward * Math.Max(boost, 1f);
        LastPayment = amount;
        CurrencyManager.AddToBalance(generator.productionCurrency, amount, MoneySource.Patients);
        if (generator.productionCurrency == CurrencyType.Money) level?.OnPatientPaid(generator, amount);
        var anchor = UIAnchor ?? transform;
        var label = CurrencyFormat.GetShortNotationWithEmoji(generator.productionCurrency, amount, false, true);
        ICharacterPresenter.Current?.ShowCoinEarnUIElement(anchor, label);
    }

    private void RemoveChatBubble()
    {
        if (_chatBubbleUIElement == null) return;
        ICharacterPresenter.Current?.RemoveItem(_chatBubbleUIElement);
        _chatBubbleUIElement = null;
    }

    protected override void OnDestroy()
    {
        RemoveChatBubble();
        base.OnDestroy();
    }

    /// <summary>Back to the state of a fresh copy, for the pool to hand out again.</summary>
    public bool ResetForReuse()
    {
        // Refuses before any field is touched, so a rejected figure keeps its state.
        if (onArrivedCallback != null) return false; // someone listens to this figure; a new one is safer
        RemoveChatBubble();
        ResetMover();
        level = null;
        state = CustomerState.None;
        treatmentRoom = null;
        deskSlot = -1;
        bedId = -1;
        assignedAssistant = null;
        debugState = "";
        _endMisc = null;
        // Init turns away a figure that still has this handle, so clearing it opens the way for
        // the next visit.
        _coroutineWrapper = null;
        IsLeaving = false;
        LastPayment = 0;
        characterSkin?.SetWheelChair(false);
        TimesReused++;
        return true;
    }
}
