namespace Ludo.Game.Store.Referral;

/// <summary>The player's refer-and-earn state: referrals so far, one entry per claimed milestone, and the milestones.</summary>
[Serializable]
public class ReferralConfig
{
    public int totalreferrals;
    public List<int>? claimedMilestones;
    public List<ReferralRewardConfig>? rewardConfig;
}
