namespace Ludo.Game.Store.Referral;

[Serializable]
public class ReferralRewardInfo
{
    public int gems;
    public int coins;
}
