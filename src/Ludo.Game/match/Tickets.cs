using System.Text.Json.Serialization;

namespace Ludo.Game.Match;

/// <summary>The undo tickets of the game-over record: the wallet's before and after the match.</summary>
[Serializable]
public class Tickets
{
    [JsonRequired] public int prev { get; set; }
    [JsonRequired] public int current { get; set; }
}
