/// <summary>The kinds of reward tip.</summary>
public enum RewardType
{
    /// <summary>The merge red envelope's cash, with or without an advert bonus.</summary>
    EliminateReward = 0,
    /// <summary>A cash-task reward claimed on the cash screen.</summary>
    TaskReward = 1,
    /// <summary>A red-envelope task or new-player reward.</summary>
    TaskRewardV2 = 2,
}
