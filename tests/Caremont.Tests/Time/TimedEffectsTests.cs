/*
 * Checks how the stored end times of timed effects are capped on reading, moved when the clock
 * goes back, and extended by videos. The constructor puts known lengths into the config and sets
 * the static TimeManager to a synchronised Now. Each test then writes ends through GameConfig,
 * changes TimeManager.CurrentTime where needed, and reads the ends back. As config and clock are
 * shared static state, GameStateScope is disposed after every test.
 */
using _Game.Scripts.Data;
using _Game.Scripts.Time;
using Caremont.Tests.Economy;

namespace Caremont.Tests.Time;

/// <summary>Stored ends of the timed effects read back no later than now plus their own longest length.</summary>
public sealed class TimedEffectsTests : IDisposable
{
    private static readonly DateTime Now = new(2027, 2, 1, 12, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets its own scope, and Dispose
    /// ends it even when an assertion fails.
    /// </summary>
    private readonly GameStateScope _scope = new();

    /// <summary>
    /// The three MultipleTime values count minutes, the other lengths seconds. The limits in
    /// Effects are worked out from these numbers, so change both together.
    /// </summary>
    public TimedEffectsTests()
    {
        var c = _scope.Config;
        c.rewardVideoMultipleTime = 5;
        c.shopSmallMultipleTime = 20;
        c.shopBigMultipleTime = 10;
        c.assistantInviteLifeTime = 600;
        c.assistantInviteCooldownTimer = 3600;
        c.janitorReward = new RewardModel { key = "j", videoTarget = 2, rewardValue = 1200, isRewardTime = true };
        c.goldenEntranceReward = new RewardModel { key = "g", videoTarget = 3, rewardValue = 1800, isRewardTime = true };
        TimeManager.CurrentTime = Now;
        TimeManager.IsServerSynced = true;
    }

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// Ties one stored end to the longest time it may lie ahead of the clock, so a single theory
    /// can cover all the effects.
    /// </summary>
    public sealed record Effect(string Name, Action<DateTime> Write, Func<DateTime> Read, TimeSpan Longest)
    {
        /// <summary>
        /// Replaces the text a record generates, which would list the delegates too, so the test is
        /// shown under the effect's name.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Store boosts may stack to four lengths: 20 × 4 = 80 minutes and 10 × 4 = 40. The cooldown's
    /// 4200 seconds equal the 600 of the invite plus the 3600 of the cooldown. GameConfig.Instance
    /// is read inside the lambdas because xUnit builds these rows before the constructor has set up
    /// the config.
    /// </summary>
    public static TheoryData<Effect> Effects => new()
    {
        new Effect("video boost stored before its watched time", v => GameConfig.RewardMultiplayerSeconds = v, () => GameConfig.RewardMultiplayerSeconds, TimeSpan.FromMinutes(5 * TimedEffects.VideoBoostMostStacked)),
        new Effect("store x2 boost", v => GameConfig.ShopSmallMultiplayerSeconds = v, () => GameConfig.ShopSmallMultiplayerSeconds, TimeSpan.FromMinutes(20 * 4)),
        new Effect("store x5 boost", v => GameConfig.ShopBigMultiplayerSeconds = v, () => GameConfig.ShopBigMultiplayerSeconds, TimeSpan.FromMinutes(10 * 4)),
        new Effect("invited friend", v => GameConfig.InvitedPlayerExpiryTime = v, () => GameConfig.InvitedPlayerExpiryTime, TimeSpan.FromSeconds(600)),
        new Effect("invite cooldown", v => GameConfig.InvitedAssistantCooldownTimer = v, () => GameConfig.InvitedAssistantCooldownTimer, TimeSpan.FromSeconds(4200)),
        new Effect("janitor", v => GameConfig.Instance.janitorReward.ExpiryTime = v, () => GameConfig.Instance.janitorReward.ExpiryTime, TimeSpan.FromSeconds(1200)),
        new Effect("golden entrance", v => GameConfig.Instance.goldenEntranceReward.ExpiryTime = v, () => GameConfig.Instance.goldenEntranceReward.ExpiryTime, TimeSpan.FromSeconds(1800)),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_end_written_far_ahead_reads_back_capped_and_a_corrected_clock_shrinks_it(Effect effect)
    {
        // Bought while a time source said ten years ahead.
        effect.Write(Now.AddYears(10));

        // For the store x2 boost an end in 2037 reads as 13:20 on the day of Now, 80 minutes after
        // 12:00.
        Assert.Equal(Now + effect.Longest, effect.Read());

        // Within its length an end reads as stored.
        var soon = Now + effect.Longest - TimeSpan.FromSeconds(1);
        // One second inside the limit, 13:19:59 for the store x2 boost, so the cap must leave it
        // alone.
        effect.Write(soon);
        Assert.Equal(soon, effect.Read());

        // The cap follows the clock, not the stored value.
        effect.Write(Now.AddYears(10));
        TimeManager.CurrentTime = Now.AddHours(-3);
        // With the clock at 09:00 the same stored end now reads as 10:20 for the store x2 boost,
        // so the cap is worked out on each read.
        Assert.Equal(Now.AddHours(-3) + effect.Longest, effect.Read());
    }

    [Fact]
    public void Before_the_clock_has_a_time_ends_read_as_stored()
    {
        var end = Now.AddMinutes(3);
        GameConfig.RewardMultiplayerSeconds = end;
        // A fresh launch: the clock was never set.
        TimeManager.IsServerSynced = false;
        TimeManager.Clock.HasTime = false;
        // Capping against this value would turn the end into a moment in year 1 and lose the
        // boost, hence the stored value is expected back.
        TimeManager.CurrentTime = DateTime.MinValue;

        Assert.Equal(end, GameConfig.RewardMultiplayerSeconds);
        // The end lies after CurrentTime, yet nothing counts as running until the clock has a
        // time.
        Assert.False(TimeManager.IsRunning(GameConfig.RewardMultiplayerSeconds));
    }

    [Fact]
    public void Moving_the_clock_back_moves_only_the_running_ends_back()
    {
        var config = _scope.Config;
        GameConfig.RewardMultiplayerSeconds = Now.AddMinutes(5);     // running
        GameConfig.ShopSmallMultiplayerSeconds = Now.AddMinutes(-5); // over
        config.janitorReward.ExpiryTime = Now.AddMinutes(15);

        // Takes the clock as it was before the move, since that decides which ends are still
        // running; CurrentTime is set back afterwards. The video boost goes from 12:05 to 11:05,
        // which is again five minutes ahead of 11:00.
        TimedEffects.MoveRunningEndsBack(config, Now, TimeSpan.FromHours(1));
        TimeManager.CurrentTime = Now.AddHours(-1);

        Assert.Equal(TimeSpan.FromMinutes(5), GameConfig.RewardMultiplayerSeconds - TimeManager.CurrentTime);
        Assert.Equal(Now.AddMinutes(-5), GameConfig.ShopSmallMultiplayerSeconds);
        Assert.Equal(TimeSpan.FromMinutes(15), config.janitorReward.ExpiryTime - TimeManager.CurrentTime);
    }

    [Fact]
    public void Each_video_extends_the_boost_by_its_minutes_with_no_upper_limit()
    {
        var config = _scope.Config;
        // The same Now is passed each time, so each call has to add its five minutes to the end
        // already stored, not to the clock: 30 × 5 = 150 minutes.
        for (var i = 0; i < 30; i++) TimedEffects.ExtendVideoBoost(config, Now);

        // Thirty videos' worth, far past the old twelve.
        Assert.Equal(Now.AddMinutes(5 * 30), GameConfig.RewardMultiplayerSeconds);

        // Watched again half-way through: the rest plus one more video.
        TimeManager.CurrentTime = Now.AddMinutes(75);
        TimedEffects.ExtendVideoBoost(config, TimeManager.CurrentTime);
        // 75 of the 150 minutes are left, and five more put the end at Now plus 155, which is 5 ×
        // 31.
        Assert.Equal(Now.AddMinutes(5 * 31), GameConfig.RewardMultiplayerSeconds);
    }

    [Fact]
    public void A_wrong_clock_never_lengthens_the_video_boost_past_the_time_watched()
    {
        var config = _scope.Config;
        // Three videos watched while a time source said ten years ahead.
        var wrong = Now.AddYears(10);
        TimeManager.CurrentTime = wrong;
        // The first call starts from the wrong clock and the next two add to it, giving an end 15
        // minutes past the wrong time.
        for (var i = 0; i < 3; i++) TimedEffects.ExtendVideoBoost(config, wrong);
        Assert.Equal(wrong.AddMinutes(15), GameConfig.RewardMultiplayerSeconds);

        // The clock put right: fifteen minutes left, not ten years.
        TimeManager.CurrentTime = Now;
        // Changing the clock is enough, with no call to move the ends. The stored end is still in
        // 2037, but the read is limited to the minutes watched, 3 × 5.
        Assert.Equal(Now.AddMinutes(15), GameConfig.RewardMultiplayerSeconds);
    }
}
