namespace Ludo.Game.Match;

/// <summary>The server's result of one seat.</summary>
public enum MatchResult
{
    WIN = 0,
    PLAYING = 1,
    LEFT = 2,
}
