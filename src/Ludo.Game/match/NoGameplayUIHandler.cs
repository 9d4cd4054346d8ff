namespace Ludo.Game.Match;

/// <summary>The HUD until it is built: play starts with nothing around the board.</summary>
public sealed class NoGameplayUIHandler : IGameplayUIHandler
{
    public void GameStarted() { }
}
