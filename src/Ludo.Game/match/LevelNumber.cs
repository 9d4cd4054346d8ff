using System.Text.Json.Serialization;

namespace Ludo.Game.Match;

/// <summary>A value of the game-over record before and after the match.</summary>
[Serializable]
public class LevelNumber
{
    [JsonRequired] public int prev { get; set; }
    [JsonRequired] public int current { get; set; }
}
