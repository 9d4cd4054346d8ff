namespace Ludo.Game.Store.Referral;

/// <summary>A screen of the refer-and-earn panel.</summary>
public interface IReferralScreen
{
    void Open();
    void Close();
    eReferralScreenType GetReferralScreenType();
}
