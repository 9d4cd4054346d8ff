/*
 * Carries the level-up coins and gems; System.Text.Json deserialization throws if either is
 * missing.
 */
using System.Text.Json.Serialization;

namespace Ludo.Game.Match;

/// <summary>What a level-up grants.</summary>
[Serializable]
public class LevelReward
{
    [JsonRequired] public int coins { get; set; }
    [JsonRequired] public int gems { get; set; }
}
