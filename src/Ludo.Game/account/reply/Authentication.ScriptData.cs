/*
 * Gathers the feature records of one login reply, reached through AutheticationData.scriptData.
 * The records are independent of each other, and each reference stays null unless set, so readers
 * must check the one they need.
 */
namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>What the backend's login script sends about the player.</summary>
    [Serializable]
    public class ScriptData
    {
        /// <summary>
        /// Assigning null to AdContainer.dailyStreakRewards stores a record with an empty reward
        /// list instead; freeStoreAds has the same guard.
        /// </summary>
        public Ads.Streak.DailyStreakRewards? dailyStreakRewards;
        public FreeDailySpin? freeDailySpin;
        public Ads.VedioRewardAd? vedioRewardAd;
        public Ads.FreeAdsRewards? freeAdsRewards;
        public List<PlayerData>? PlayerData;
        public List<Store.IAPProduct>? iAPProducts;
        public List<Store.ChatPhrase>? ChatPhrases;
        public List<DailySpin>? dailySpin;
        /// <summary>
        /// Its timeToUnlockInMS stays a remaining wait, so 60000 means one minute, whereas the wait
        /// in freeDailySpin becomes an absolute time on arrival.
        /// </summary>
        public HourlyReward? hourlyReward;
        public Ads.FreeStoreAds? freeStoreAds;
        public AdIntestitialDetails? interstitialAdsConfig;
        public FbSignUpRewards? fbSignUpRewards;
        public bool isTutorialComplete;
        public int tutorialProgressCount;
        public int totalDaysPlayed;
        public string? DynamicLinkURL;
        public TutorialInfo? tutorialInfo;
        public List<string>? ownedDices;
        public List<string>? ownedEmojiPacks;
        public List<string>? ownedTextPacks;
        public VoiceChatAvailble? VoiceChatAvailble;
        public RateUs? rateUs;
        public MissingResourcesWatchAd? missingResourcesWatchAd;
        public Ads.IsInGameStaticAdRewardAvailable? isInGameStaticAdRewardAvailable;
        public bool isUndoTicketActive;
        public NewUpdatesInfo? newUpdatesInfo;
        public int levelToUnlockSuper;
    }
}
