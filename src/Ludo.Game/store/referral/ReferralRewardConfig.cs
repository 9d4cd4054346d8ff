namespace Ludo.Game.Store.Referral;

/// <summary>One milestone: its reward and the referrals it needs after the previous milestones.</summary>
[Serializable]
public class ReferralRewardConfig
{
    public ReferralRewardInfo? reward;
    public int targetReferralCount;
}
