using Ludo.Game.Match;

namespace Ludo.Game.Ads;

/// <summary>The reply of "OnMatchCompleteDealAdWatched": whether the deal was granted and what it paid.</summary>
[Serializable]
public class AdDealResponse
{
    public string? requestId { get; set; }
    public DealScriptData? scriptData { get; set; }

    [Serializable]
    public class DealScriptData
    {
        public DealResult? result { get; set; }
    }

    [Serializable]
    public class DealResult
    {
        public bool isSuccess { get; set; }
        public List<RewardedData>? rewardedData { get; set; }
    }

    /// <summary>One granted reward: its amount and its type ("xp", "gems", "coins" or "undo").</summary>
    [Serializable]
    public class RewardedData
    {
        public DealReward? reward { get; set; }
        public string? type { get; set; }
    }
}
