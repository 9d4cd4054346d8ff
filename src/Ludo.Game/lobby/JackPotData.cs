namespace Ludo.Game.Lobby;

/// <summary>The day's pot: the coins won in the day's matches, how many matches, and the seconds until the day ends.</summary>
[Serializable]
public class JackPotData
{
    public long prize;
    public long matches;
    public long remainingTimeInSec;
}
