namespace Ludo.Game.Lobby.Betting;

/// <summary>The betting blocks, in the server's order.</summary>
[Serializable]
public class ScriptData
{
    public List<BetBlock>? BetBlocks { get; set; }
}
