namespace Ludo.Game.Lobby.HighStakes.Player;

/// <summary>The script data of the player's high-stakes record.</summary>
[Serializable]
public class ScriptData
{
    public HighStackData? HighStackData;
}
