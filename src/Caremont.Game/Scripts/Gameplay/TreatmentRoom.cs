/*
 * Runs one room's beds, from locked scenery to finished treatments. InitRoom locks the beds, hooks
 * the tap button and the model's level event, then lets UpdateRoom open as many beds as the model
 * grants; later level changes come back through UpdateRoomEvent. A patient's path is BookBed, then
 * StartTreatment with the booked index, then TreatmentCoroutine, which ends in FinishTreatment and
 * frees the bed. These steps share the bed's isAvailable, customer and assistant fields, so a bed
 * must be booked before its treatment can start.
 */
using System.Collections;
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Stage;
using Caremont.Runtime.Core;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Navigation;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// The scene side of one generator: locked or open look, beds unlocked as the
/// level grows, bookings (least-used bed first) and the timed treatment.
/// </summary>
public class TreatmentRoom : Component, ITreatmentRoom
{
    public GeneratorModel? generatorModel;
    public GameObject? lockedRoot;
    public TapTarget? interactButton;
    public readonly List<BaseBed> beds = new();
    public Transform? uiAnchorIcon;
    public Transform? uiAnchorUpgradePopup;

    /// <summary>
    /// The model whose event is hooked, kept apart from generatorModel because that public field
    /// can be reassigned; unsubscribing must reach the old model.
    /// </summary>
    private GeneratorModel? _subscribedModel;

    GeneratorModel? ITreatmentRoom.generatorModel => generatorModel;
    IReadOnlyList<IBed> ITreatmentRoom.beds => beds;

    public float TreatmentDuration => generatorModel?.currentTime ?? 0f;

    public void InitRoom()
    {
        // Every bed is locked first because UpdateRoom skips beds that are already open.
        foreach (var bed in beds)
        {
            bed.IsLocked = true;
            bed.InitBed();
        }
        if (interactButton != null)
        {
            // Removing before adding keeps a repeated InitRoom from answering one tap twice.
            interactButton.RemoveListener(OnButtonClick);
            interactButton.AddListener(OnButtonClick);
        }
        if (_subscribedModel != null) _subscribedModel.onLevelChanged -= UpdateRoomEvent;
        _subscribedModel = generatorModel;
        if (generatorModel != null)
        {
            generatorModel.onLevelChanged += UpdateRoomEvent;
            if (uiAnchorIcon != null) LevelPresenter.Current.InitGeneratorUi(generatorModel, uiAnchorIcon);
        }
        UpdateRoom(true);
    }

    protected override void OnDestroy()
    {
        if (_subscribedModel != null) _subscribedModel.onLevelChanged -= UpdateRoomEvent;
        _subscribedModel = null;
    }

    public void UpdateRoomEvent()
    {
        if (IsDestroyed) return;
        UpdateRoom(false);
    }

    /// <summary>
    /// Only opens beds, never locks them again. With beds 0 and 1 open and a count of 3, only bed 2
    /// changes. The initial load sets the flag and reinitialises the bed, while a later level goes
    /// through SetAsUnlocked.
    /// </summary>
    public void UpdateRoom(bool initialLoad)
    {
        lockedRoot?.SetActive(true);
        if (generatorModel == null || !generatorModel.IsUnlocked) return;
        lockedRoot?.SetActive(false);
        var count = generatorModel.currentBeds;
        if (count > beds.Count)
        {
            Log.Warning($"Room '{name}' has {beds.Count} beds but its room unlocks {count}; the extra ones are skipped.");
            count = beds.Count;
        }
        for (var i = 0; i < count; i++)
        {
            var bed = beds[i];
            if (!bed.IsLocked) continue;
            if (initialLoad)
            {
                bed.IsLocked = false;
                bed.InitBed();
            }
            else
            {
                bed.SetAsUnlocked();
            }
        }
    }

    public void OnButtonClick()
    {
        if (LevelPresenter.Current.IsMouseOverUI()) return;
        var config = GameConfig.CachedInstance;
        if (GameConfig.Sound && config != null && config.buttonNormalClick.Length > 0)
            LevelPresenter.Current.PlayOneShot(config.buttonNormalClick);
        if (generatorModel != null) LevelPresenter.Current.OnClickRoom(generatorModel, uiAnchorUpgradePopup ?? transform);
    }

    /// <summary>The free unlocked bed used least so far (lowest number on a tie), or −1.</summary>
    public int GetAvailableAndUnlockedBedIndex()
    {
        var best = -1;
        for (var i = 0; i < beds.Count; i++)
        {
            var b = beds[i];
            if (!b.isAvailable || b.IsLocked) continue;
            // The strict comparison keeps the earlier bed on a tie: usage counts 2, 1, 1 give
            // index 1.
            if (best < 0 || b.UsageCount < beds[best].UsageCount) best = i;
        }
        return best;
    }

    /// <summary>
    /// Clearing isAvailable hides the bed from the next search, and setting customer makes
    /// IsBedOccupied true. Returns false, changing nothing, when no bed is free.
    /// </summary>
    public bool BookBed(Customer customer)
    {
        var i = GetAvailableAndUnlockedBedIndex();
        if (i < 0) return false;
        var bed = beds[i];
        bed.customer = customer;
        bed.isAvailable = false;
        customer.bedId = i;
        return true;
    }

    public bool IsBedOccupied(int bedIndex) =>
        bedIndex >= 0 && bedIndex < beds.Count && beds[bedIndex].customer != null;

    /// <summary>
    /// An index out of range reads as not locked, so StartTreatment relies on the occupied check
    /// before it to reject bad indexes.
    /// </summary>
    public bool IsBedLocked(int bedIndex) =>
        bedIndex >= 0 && bedIndex < beds.Count && beds[bedIndex].IsLocked;

    /// <summary>
    /// Returns the treatment's length in seconds, or 0 when it is refused.
    /// </summary>
    public float StartTreatment(int bedIndex)
    {
        if (!IsBedOccupied(bedIndex))
        {
            Log.Warning("Cannot start treatment. Bed not occupied.");
            return 0f;
        }
        if (IsBedLocked(bedIndex))
        {
            Log.Warning("Cannot start treatment. Bed is locked.");
            return 0f;
        }
        var bed = beds[bedIndex];
        var m = bed.assistant?.timeMultiple ?? 1f;
        // A duration under one second triggers a recalculation, so d is read only afterwards.
        if (TreatmentDuration < 1f) generatorModel?.CalculateStats();
        var d = TreatmentDuration;

        if (bed.assistant != null && bed.assistantPosition != null)
        {
            bed.assistant.StopMoving();
            bed.assistant.transform.Position = bed.assistantPosition.Position;
            bed.assistant.transform.Rotation = bed.assistantPosition.Rotation;
        }
        var c = bed.customer!;
        c.StopMoving();
        c.transform.Position = LyingPosition(bed);
        // Zero scale hides the patient during treatment; FinishTreatment restores it.
        c.transform.LocalScale = Vector3.Zero;

        bed.OnTreatmentStart();
        // A multiple of 1.25 on 8 seconds gives 0.75 × 8 = 6; a multiple of 1 leaves the duration
        // unchanged.
        var t = (1f - (m - 1f)) * d;
        StartCoroutine(TreatmentCoroutine(bedIndex, t));
        return t;
    }

    private static Vector3 LyingPosition(BaseBed bed) =>
        bed.dummyCharacter != null ? bed.dummyCharacter.transform.Position : bed.transform.Position;

    public IEnumerator TreatmentCoroutine(int bedIndex, float treatmentTime)
    {
        var bed = beds[bedIndex];
        var t = treatmentTime;
        while (t > 0)
        {
            // Clamping makes the last update exactly 0; the bed is freed one frame later.
            t = MathF.Max(t - Time.DeltaTime, 0f);
            bed.OnBedUpdate(t);
            yield return null;
        }
        FinishTreatment(bed);
    }

    private void FinishTreatment(BaseBed bed)
    {
        bed.isAvailable = true;
        var c = bed.customer;
        // A patient destroyed during treatment is skipped, but the bed is still released below.
        if (c != null && !c.IsDestroyed)
        {
            c.transform.LocalScale = Vector3.One;
            var at = LyingPosition(bed);
            var surface = Level.Surface;
            // Puts the patient back on the walkable surface near the bed, or at the lying position
            // when no point is found.
            c.transform.Position = surface != null && surface.SamplePosition(at, float.PositiveInfinity, AreaMask.All, out var hit) ? hit : at;
        }
        bed.customer = null;
        bed.assistant = null;
        bed.OnTreatmentEnd();
    }
}
