namespace _Game.Scripts.Data;

/// <summary>
/// The authored values of a video-gated reward record: the reward record
/// type of the time subsystem is built from these.
/// </summary>
public sealed class RewardRecordData
{
    public string key = "";
    public int videoTarget;
    public int rewardValue = 1;
    public bool isRewardTime = true;
}
