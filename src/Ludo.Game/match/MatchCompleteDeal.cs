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
    /// When the game-over record carrying the deal arrived (the engine's real-time seconds); null for a deal that no
    /// server sent, which counts from when it is shown.
    /// </summary>
    [JsonIgnore]
    public float? arrivedAt { get; set; }

    /// <summary>Seconds left until the server closes the deal, at the real-time second <paramref name="now"/>.</summary>
    public double SecondsLeft(float now) => endTime / 1000.0 - (arrivedAt is { } at ? Math.Max(0, now - at) : 0);
}
