namespace Ludo.Game.Ads.Streak;

public partial class StreakAdsPopUp
{
    /// <summary>The reply of "OnDailyStreakRewardAdWatched".</summary>
    [Serializable]
    public class Response
    {
        public ScriptData? scriptData;

        [Serializable]
        public class ScriptData
        {
            public Result? result;
        }

        [Serializable]
        public class Result
        {
            public bool isSuccess;

            /// <summary>What this video paid.</summary>
            public Slot? currentReward;

            public DailyStreakRewards? dailyStreakRewards;

            /// <summary>This video also earned the day's grand reward.</summary>
            public bool isGrandReward;

            public List<GrandReward>? grandReward;
        }
    }
}
