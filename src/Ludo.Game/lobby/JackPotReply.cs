namespace Ludo.Game.Lobby;

/// <summary>The script data of "GetCurrentJackPot": the day's pot.</summary>
[Serializable]
public class JackPotReply
{
    public JackPotData? jackPot;
}
