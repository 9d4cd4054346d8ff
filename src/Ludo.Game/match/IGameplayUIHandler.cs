namespace Ludo.Game.Match;

/// <summary>What the match scene asks of the in-match HUD (counters, prize panel, the back key during play).</summary>
public interface IGameplayUIHandler
{
    /// <summary>Play has begun: the HUD takes the back key and shows the match's prize.</summary>
    void GameStarted();
}
