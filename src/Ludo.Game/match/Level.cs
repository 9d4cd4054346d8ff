using System.Text.Json.Serialization;

namespace Ludo.Game.Match;

/// <summary>The level change of a match and the level-up reward.</summary>
[Serializable]
public class Level
{
    [JsonRequired] public LevelNumber levelNumber { get; set; } = new();
    [JsonRequired] public LevelProgress levelProgress { get; set; } = new();
    [JsonRequired] public LevelReward levelReward { get; set; } = new();
}
