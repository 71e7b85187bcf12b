/*
 * Checks how an assistant gets its walking speed, when it becomes available for work, and how the
 * level dismisses one whose time is up. Each test builds its own MiniWorld and advances it with
 * Frame or Run. Pooled assistants start inside a closed box that has to be opened first, whereas
 * the speed test adds a bare component.
 */
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.Gameplay;

namespace Caremont.Tests.Gameplay;

public class AssistantTests
{
    [Theory]
    // speed bonus of a worn item (null: ordinary staff), location speed upgrade -> speed multiple
    [InlineData(null, 2f, 2f)]
    [InlineData(0.5f, 2f, 1.5f)]
    [InlineData(0f, 3f, 1f)]
    public void Worn_items_set_the_speed_whatever_the_location_upgrade(float? itemBonus, float upgrade, float expected)
    {
        using var w = new MiniWorld();
        w.Level.levelConfig = new LevelConfig { assistantSpeedMultiple = upgrade };
        var a = w.Add("A", Vector3.Zero, new Assistant { level = w.Level });
        // The pattern fails only for null, so a bonus of 0 still counts as a worn item and goes
        // through SetPlayerData.
        if (itemBonus is { } bonus)
            a.SetPlayerData(null, new PlayerShopModel { itemType = ItemType.Head, speedMultiple = bonus, taskTimeMultiple = 0, taskRewardMultiple = 0 }, null, true);
        w.Frame();
        a.MoveTo(new Vector3(5, 0, 5));
        // A worn item gives 1 plus its bonus and replaces the location's upgrade: 0.5 with an
        // upgrade of 2 gives 1.5, and 0 with an upgrade of 3 gives 1.
        Assert.Equal(expected, a.speedMultiple, 4);
        Assert.Equal(w.Config.defaultCharacterWalkSpeed * expected, a.CurrentSpeed, 4);
    }

    [Fact]
    public void A_closed_box_keeps_the_assistant_out_of_work_until_tapped()
    {
        using var w = new MiniWorld();
        var pool = PoolManager.EnsureInstance(w.Scene);
        var a = pool.Spawn(PrefabType.Assistant)!.GetComponent<Assistant>()!;
        a.level = w.Level;
        w.Frame();
        Assert.False(a.IsAvailable);
        Assert.False(a.figure!.ActiveSelf);
        Assert.True(a.boxButton!.gameObject.ActiveSelf);
        a.boxButton.Tap();
        Assert.True(a.IsAvailable);
        Assert.True(a.figure.ActiveSelf);
        // The figure is active straight after the tap but is only required to have reached full
        // size after this time.
        w.Run(0.6);
        Assert.Equal(Vector3.One, a.figure.transform.LocalScale);
    }

    [Fact]
    public void The_huds_check_dismisses_only_a_free_assistant_whose_time_is_up()
    {
        using var w = new MiniWorld();
        var pool = PoolManager.EnsureInstance(w.Scene);
        Assistant Free(bool dead)
        {
            var a = pool.Spawn(PrefabType.Assistant)!.GetComponent<Assistant>()!;
            a.level = w.Level;
            a.isDead = dead;
            // Opens the box from code, since an assistant still boxed is not available and so
            // would not be free.
            a.OnBoxButtonClicked(false);
            w.Level.availableAssistants.Add(a);
            return a;
        }
        var alive = Free(false);
        Assert.False(w.Level.DismissDeadInvitedFriend());
        var dead = Free(true);
        w.Level.invitedAssistant = dead;
        Assert.True(w.Level.DismissDeadInvitedFriend());
        // Leaving the list is immediate, while the object is only required to be gone after the
        // 1.2 seconds run below.
        Assert.Equal(new[] { alive }, w.Level.availableAssistants);
        Assert.Null(w.Level.invitedAssistant);
        w.Run(1.2);
        Assert.True(dead.IsDestroyed);
        Assert.False(alive.IsDestroyed);
    }
}
