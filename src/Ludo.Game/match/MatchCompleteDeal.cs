namespace Ludo.Game.Match;

/// <summary>The rewards offered for one rewarded video after a match, valid for <see cref="endTime"/> ms.</summary>
[Serializable]
public class MatchCompleteDeal
{
    public int endTime { get; set; }
    public List<TotalReward>? totalRewards { get; set; }
    public bool isEnable { get; set; }
}
