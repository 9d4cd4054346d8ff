using System.Text.Json.Serialization;

namespace Ludo.Game.Match;

/// <summary>The rewards offered for one rewarded video after a match, valid for <see cref="endTime"/> ms.</summary>
[Serializable]
public class MatchCompleteDeal
{
    /// <summary>The time the server leaves the deal open, in milliseconds from when it sent the game-over record.</summary>
    public int endTime { get; set; }
    public List<TotalReward>? totalRewards { get; set; }
    public bool isEnable { get; set; }

    /// <summary>
    /// When the game-over record carrying the deal arrived, on the engine's steady clock
    /// (<see cref="Ludo.Engine.Time.realtimeSinceStartupAsDouble"/>); null for a deal that no server sent, which counts
    /// from when it is shown.
    /// </summary>
    [JsonIgnore]
    public double? arrivedAt { get; set; }

    /// <summary>Seconds left until the server closes the deal, at the steady clock's second <paramref name="now"/>.</summary>
    public double SecondsLeft(double now) => endTime / 1000.0 - (arrivedAt is { } at ? Math.Max(0, now - at) : 0);
}
