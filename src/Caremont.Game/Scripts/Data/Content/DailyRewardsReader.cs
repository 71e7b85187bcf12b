using _Game.Scripts.Time;

namespace _Game.Scripts.Data.Content;

/// <summary>
/// Reads the daily-reward calendar, content/config/daily-rewards.json: a list of days, each a
/// reward kind and an amount. An unknown kind or an amount below 1 stops start-up naming the field.
/// </summary>
public static class DailyRewardsReader
{
    public const string File = "config/daily-rewards.json";
    public const int MaxDays = 31;
    public const int MaxAmount = 1_000_000;

    public static List<DailyRewardDay> Read(string root)
    {
        var display = ContentReader.DisplayName(File);
        var node = ContentReader.Open(root, File, display);
        var list = new List<DailyRewardDay>();
        var days = node.Req("days");
        foreach (var d in days.Items())
        {
            d.AsObject();
            list.Add(new DailyRewardDay
            {
                rewardType = d.Req("rewardType").Enum<RewardType>(),
                amount = d.Req("amount").Int(1, MaxAmount),
            });
            d.EnsureAllRead();
        }
        node.EnsureAllRead();
        if (list.Count == 0 || list.Count > MaxDays)
            throw days.Fail($"a calendar has from 1 to {MaxDays} days (has {list.Count})");
        return list;
    }
}
