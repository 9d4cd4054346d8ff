namespace Ludo.Game.Ads;

/// <summary>The reply of the store's free-gems video ("OnStoreAdWatched"), read whole.</summary>
public static class StoreAdDeal
{
    public sealed class Response
    {
        public ScriptData? scriptData { get; set; }
    }

    public sealed class ScriptData
    {
        public Result? result { get; set; }
    }

    public sealed class Result
    {
        public bool isSuccess { get; set; }

        /// <summary>What this video paid.</summary>
        public CurrentReward? currentReward { get; set; }

        /// <summary>The offer after this video.</summary>
        public FreeStoreAds? freeStoreAds { get; set; }
    }

    public sealed class CurrentReward
    {
        public int gems { get; set; }
    }
}
