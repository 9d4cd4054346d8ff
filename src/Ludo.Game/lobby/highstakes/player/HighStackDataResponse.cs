namespace Ludo.Game.Lobby.HighStakes.Player;

/// <summary>The reply of "PlayerHighStakeData": the player's high-stakes record.</summary>
[Serializable]
public class HighStackDataResponse
{
    public ScriptData? scriptData;
}
