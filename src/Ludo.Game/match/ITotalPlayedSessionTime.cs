namespace Ludo.Game.Match;

/// <summary>The seconds played in the current match, on the game clock.</summary>
public interface ITotalPlayedSessionTime
{
    float getSessionTime();
}
