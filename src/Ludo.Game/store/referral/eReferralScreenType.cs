namespace Ludo.Game.Store.Referral;

public enum eReferralScreenType
{
    None = 0,
    ReferAndEarn = 1,
    LBContest = 2,
    ReferredPlayers = 3,
}
