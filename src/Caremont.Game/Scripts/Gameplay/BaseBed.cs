/*
 * Holds one bed's state and switches its objects as it goes from locked to open to in treatment.
 * SetAsUnlocked only shows the box; tapping that box runs OnClickUnlockBox, which clears IsLocked
 * and calls InitBed again so that the mesh and the obstacle follow the flag. OnTreatmentStart and
 * OnTreatmentEnd bracket a treatment, and customer should be set before the first of them, because
 * the lying figure copies its look from there.
 */
using System.Collections;
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using _Game.Scripts.Stage;
using Caremont.Runtime.Core;
using Caremont.Runtime.Navigation;
using Caremont.Runtime.Tweening;
using Vector3 = System.Numerics.Vector3;

namespace _Game.Scripts.Gameplay;

/// <summary>
/// One bed of a treatment room: at most one customer and one assistant, a usage
/// count for spreading work, the lying figure shown during treatment and the
/// unlock box shown once a level-up covers the bed.
/// </summary>
public sealed class BaseBed : Component, IBed
{
    public int UsageCount { get; private set; }
    public bool IsLocked = true;
    public bool isAvailable = true;
    public Customer? customer;
    public Assistant? assistant;
    public AnimatorState? animator;
    public CharacterSkin? dummyCharacter;
    public GameObject? rootMesh;
    public GameObject? unlockBoxRoot;
    public TapTarget? unlockedBoxButton;
    public Action<System.Numerics.Vector3>? boxClickVfx;
    public Transform? assistantPosition;
    public Transform? customerEntryPosition;
    public Transform? customerExitPosition;
    /// <summary>Blocks walking while the bed is shown.</summary>
    public NavObstacle? obstacle;

    /// <summary>
    /// Interface members cannot be fields, so these forward to the public fields; both views share
    /// one storage.
    /// </summary>
    Customer? IBed.customer { get => customer; set => customer = value; }
    Assistant? IBed.assistant { get => assistant; set => assistant = value; }
    Transform? IBed.assistantPosition => assistantPosition;
    Transform? IBed.customerEntryPosition => customerEntryPosition;
    Transform? IBed.customerExitPosition => customerExitPosition;

    public event Action? onTreatmentStart;
    public event Action? onTreatmentEnd;

    protected override void Start()
    {
        unlockedBoxButton?.SetListener(OnClickUnlockBox);
    }

    /// <summary>
    /// Derives what is shown from IsLocked, so set the flag first. It also hides the unlock box,
    /// undoing an earlier SetAsUnlocked.
    /// </summary>
    public void InitBed()
    {
        rootMesh?.SetActive(!IsLocked);
        if (obstacle != null) obstacle.Enabled = !IsLocked;
        unlockBoxRoot?.SetActive(false);
        ResetBed();
        // A coroutine needs an active component, so an inactive bed asks for the rebuild at once.
        if (isActiveAndEnabled) StartCoroutine(RebuildSurfaceSoon());
        else Level.RequestSurfaceRebuild();
    }

    private static IEnumerator RebuildSurfaceSoon()
    {
        for (var i = 0; i < 5; i++) yield return null;
        Level.RequestSurfaceRebuild();
    }

    public void ResetBed()
    {
        dummyCharacter?.gameObject.SetActive(false);
    }

    /// <summary>Shows the unlock box; the bed stays locked until it is tapped.</summary>
    public void SetAsUnlocked()
    {
        unlockBoxRoot?.SetActive(true);
    }

    public void OnClickUnlockBox()
    {
        if (!IsLocked) return;
        unlockBoxRoot?.SetActive(false);
        // Must come before InitBed, which reads the flag; otherwise the mesh would stay hidden.
        IsLocked = false;
        InitBed();
        // The new bed pops out of its crate.
        if (rootMesh != null)
        {
            var t = rootMesh.Transform;
            // Ends a tween still running on this transform, which would otherwise fight the new
            // scale from zero.
            t.DoKill();
            t.LocalScale = Vector3.Zero;
            t.DoScale(1f, 0.5f).SetEase(Ease.OutBack);
            rootMesh.GetComponent<_Game.Scripts.Services.Utilities.ShineEffect>()?.Shine();
        }
        boxClickVfx?.Invoke(unlockBoxRoot?.transform.Position ?? transform.Position);
        var config = GameConfig.CachedInstance;
        if (GameConfig.Sound && config != null && config.generatorUnlockMusic.Length > 0)
            LevelPresenter.Current.PlayOneShot(config.generatorUnlockMusic);
    }

    public void OnBedUpdate(float timeLeft) => animator?.SetFloat("TreatmentTime", timeLeft);

    public void OnTreatmentStart()
    {
        // Counts treatments started, not finished.
        UsageCount++;
        if (dummyCharacter != null)
        {
            // Without a customer or skin the look is three nulls. It is applied before the figure
            // is shown, so the previous patient's look does not appear.
            var look = customer?.characterSkin?.GetSkin() ?? (null, null, null);
            dummyCharacter.SetSkin(look);
            dummyCharacter.gameObject.SetActive(true);
        }
        animator?.Restart();
        onTreatmentStart?.Invoke();
    }

    public void OnTreatmentEnd()
    {
        ResetBed();
        onTreatmentEnd?.Invoke();
    }

    /// <summary>
    /// The trigger goes to the AnimatorState on the lying figure's object, not to the animator
    /// field.
    /// </summary>
    public void SetActiveAnimation() => dummyCharacter?.GetComponent<AnimatorState>()?.SetTrigger("Active");
    public void SetExitAnimation() => dummyCharacter?.GetComponent<AnimatorState>()?.SetTrigger("Exit");
}
