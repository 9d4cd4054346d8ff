/*
 * Carries the interstitial-ad settings as plain public fields; ScriptData holds them as
 * interstitialAdsConfig, which stays null unless set.
 */
namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>Interstitial-ad pacing; delays in milliseconds.</summary>
    [Serializable]
    public class AdIntestitialDetails
    {
        public float launchDelay;
        public float delayBetweenTwoAds;
        public float delayAfterRewarded;
        public bool isPayingUser;
        public bool isActive;
    }
}
