/*
 * Checks that pooled game objects and reloaded configuration carry nothing over from their last
 * use. One test plays a crowded level and inspects patients in the frame they return, another
 * sends single characters through PoolManager, a third shows a timer marker twice, and the last
 * installs the configuration repeatedly. They lean on static state such as PoolManager.instance,
 * Level.Surface and GameConfig.Instance, so each test opens its own fixture or session first and
 * disposes it at the end.
 */
using _Game.Scripts.Gameplay.Layout;
using _Game.Scripts.Data.Core;
using _Game.Scripts.UI.World;
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Gameplay;
using _Game.Scripts.Session;
using _Game.Scripts.UI;
using Caremont.Runtime.Core;
using Caremont.Runtime.Navigation;
using Caremont.Runtime.Randomness;
using Caremont.Tests.Gameplay;
using Caremont.Tests.World;

namespace Caremont.Tests.Perf;

/// <summary>Patients and markers handed out again must start exactly like new ones.</summary>
public class ReuseTests
{
    [Fact]
    public void Every_patient_handed_out_again_starts_like_a_new_one()
    {
        // The counts and unlocked generators are set before the level starts, so that enough
        // patients pass through to satisfy the minimum of reuses at the end.
        using var f = new LevelFixture(0, before: c =>
        {
            var l = c.levels[0];
            l.initialCustomerCount = 8;
            l.initialAssistantsCount = 3;
            foreach (var g in l.generators)
            {
                g.IsUnlocked = true;
                g.CurrentLevel = g.totalLevels;
            }
        });
        f.RunUntilStarted();
        // Holds the TimesReused value last seen per patient, which limits the checks to one frame
        // per visit. A patient first seen at 0 is recorded and skipped; when it reappears at 1 it
        // is checked, and in later frames 1 equals 1 and it is passed over.
        var seen = new Dictionary<Customer, int>();
        var checkedReuses = 0;
        for (var frame = 0; frame < 60 * 240; frame++)
        {
            f.Frame();
            foreach (var c in f.Level.customers)
            {
                if (seen.TryGetValue(c, out var reused) && reused == c.TimesReused) continue;
                seen[c] = c.TimesReused;
                if (c.TimesReused == 0) continue;
                // First frame back from the pool: nothing of the last patient may show.
                checkedReuses++;
                var where = $"reuse {c.TimesReused} of '{c.name}'";
                Assert.True(c.gameObject.ActiveInHierarchy, where);
                Assert.Equal(CustomerState.None, c.state);
                Assert.False(c.IsLeaving, where);
                Assert.False(c.IsMoving, where);
                Assert.Equal(-1, c.deskSlot);
                Assert.Equal(-1, c.bedId);
                Assert.Null(c.assignedAssistant);
                Assert.Same(f.Level, c.level);
                if (c.CycleStarted)
                {
                    // Released in the frame it came back: just past Init, growing from nothing.
                    Assert.Equal("Init Done", c.debugState);
                    Assert.NotNull(c.treatmentRoom);
                    Assert.True(c.transform.LocalScale.X < 0.5f, $"{where} starts at scale {c.transform.LocalScale}");
                }
                else
                {
                    // Still waiting to be released: no room is assigned and the zero scale keeps
                    // the figure invisible.
                    Assert.Null(c.treatmentRoom);
                    Assert.Equal(Vector3.Zero, c.transform.LocalScale);
                }
                // Desk slots and beds hold their own references to patients, so clearing deskSlot
                // and bedId on the patient alone would not be enough.
                Assert.DoesNotContain(f.Level.frontDesk!.customerSlots, s => s.OccupyingObject == c);
                Assert.DoesNotContain(f.Level.treatmentRooms.SelectMany(r => r.beds), b => b.customer == c);
                Assert.True(Level.Surface!.SamplePosition(c.transform.Position, 0.01f, AreaMask.All, out _), $"{where} is off the floor at {c.transform.Position}");
            }
        }
        // Without a minimum, a run in which nobody was reused would pass with no check made.
        Assert.True(checkedReuses > 20, $"only {checkedReuses} patients came back from the pool");
        // The pool holds no more spare figures than patients that were ever on the floor at once.
        Assert.InRange(PoolManager.instance!.ParkedCount, 0, f.Location.currentCustomersCount);
    }

    /// <summary>
    /// The test compares these strings literally to choose the prefab and add the listener, so a
    /// renamed row must be renamed there too. The flag says whether the figure is expected to be
    /// parked.
    /// </summary>
    public static TheoryData<string, bool> Removals() => new()
    {
        { "patient", true },
        { "patient someone listens to", false },
        { "assistant", false },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removed_characters_are_parked_only_when_they_can_start_over(string who, bool reused)
    {
        using var w = new MiniWorld();
        var pool = PoolManager.EnsureInstance(w.Scene);
        var kind = who == "assistant" ? PrefabType.Assistant : PrefabType.Customer;
        var first = pool.Spawn(kind)!;
        w.Frame();
        // Even an empty handler counts: a patient with a subscriber is destroyed on removal
        // instead of parked.
        if (who == "patient someone listens to") first.GetComponent<Customer>()!.onArrivedCallback += () => { };
        if (first.GetComponent<Customer>() is { } c)
        {
            // Leftovers that differ from the fresh values checked below, so a missed reset would
            // show.
            c.state = CustomerState.Leaving;
            c.deskSlot = 2;
            c.bedId = 1;
        }
        pool.RemoveCharacter(first);
        w.Frame();

        Assert.Equal(reused ? 1 : 0, pool.ParkedCount);
        Assert.Equal(!reused, first.IsDestroyed);
        var next = pool.Spawn(kind)!;
        // A parked figure comes back as the same object, while a destroyed one is replaced by a
        // new object.
        Assert.Equal(reused, ReferenceEquals(first, next));
        Assert.True(next.ActiveSelf);
        Assert.Contains(next, pool.SpawnedItems);
        if (next.GetComponent<Customer>() is { } n)
        {
            Assert.Equal(CustomerState.None, n.state);
            Assert.Equal((-1, -1), (n.deskSlot, n.bedId));
        }

        // A location load clears the parked ones too.
        pool.RemoveCharacter(next);
        // For both patient rows the second figure has no listener and is parked by the removal
        // above, so the reset has something to destroy.
        PoolManager.OnReset();
        w.Frame();
        Assert.True(next.IsDestroyed);
        Assert.Equal(0, pool.ParkedCount);
    }

    [Fact]
    public void A_marker_shown_again_starts_empty_on_its_new_target()
    {
        using var f = new WorldUIFixture();
        var ui = f.BuildCharacterUI();
        var first = CharacterUI.ShowCircleTimer(f.Point(new Vector3(1, 0, 0)), 1f)!;
        f.Run(1.1); // fills and removes itself
        Assert.DoesNotContain(first.gameObject, ui.SpawnedItems);
        Assert.False(first.Element!.ActiveSelf);
        // Waiting, it follows nothing: what it followed may be destroyed with its level meanwhile.
        Assert.Null(first.worldToScreenUIPosition!.target);
        CharacterUI.RemoveItem(first); // a late second removal must not break the next one

        var next = CharacterUI.ShowCircleTimer(f.Point(new Vector3(-1, 0, 0)), 2f)!;
        f.Step();
        Assert.False(next.IsDestroyed);
        Assert.True(next.Element!.ActiveInHierarchy);
        // One step into a two-second timer; a fill left over from the finished first timer would
        // be near 1.
        Assert.InRange(next.Fill, 0f, 0.02f);
        Assert.Equal(new Vector2(-64, 0), next.Element.AnchoredPosition);
        Assert.Single(ui.SpawnedItems);
        f.Run(1.0);
        // One second of two is half. Had the first timer's one-second length been kept, the circle
        // would be full by now.
        Assert.InRange(next.Fill, 0.45f, 0.55f);
    }

    [Fact]
    public void Starting_the_game_again_in_one_process_keeps_one_configuration()
    {
        using var context = SessionContext.Begin(new GameRandom());
        for (var i = 0; i < 3; i++)
        {
            var config = GameContent.LoadAndInstall();
            CharacterSkinContent.LoadAndInstall(game: config);
        }
        // Each start reads its own copy; the earlier ones must not stay reachable.
        Assert.Single(Resources.LoadAll<GameConfig>(""));
        Assert.Single(Resources.LoadAll<CharacterSkinConfig>(""));
        // The one left must be the current instance, not a leftover from an earlier start.
        Assert.Same(GameConfig.Instance, Resources.LoadAll<GameConfig>("")[0]);
    }
}
