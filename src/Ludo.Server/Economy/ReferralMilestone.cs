namespace Ludo.Server.Economy;

/// <summary>One refer-and-earn milestone: the referrals it needs after the previous milestones, and what it pays.</summary>
public sealed record ReferralMilestone(int TargetReferralCount, int Coins, int Gems);
