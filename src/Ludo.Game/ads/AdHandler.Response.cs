namespace Ludo.Game.Ads;

public partial class AdHandler
{
    /// <summary>The reply of "OnFreeRewardAdWatched".</summary>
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

            /// <summary>The new offer; its unlock time is relative until the handler makes it absolute.</summary>
            public FreeAdsRewards? freeAdsRewards;

            /// <summary>What this video paid.</summary>
            public FreeAdsReward? currentReward;
        }
    }
}
