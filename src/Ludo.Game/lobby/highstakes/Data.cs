namespace Ludo.Game.Lobby.HighStakes;

/// <summary>What a high-stakes event offers: its slabs, dates (milliseconds since 1970, UTC), level and prize.</summary>
[Serializable]
public class Data
{
    public ActiveSlabs? ActiveSlabs;
    public long enddate;
    public int highStackId;
    public int levelRequired;
    public string? boardId;
    public int maxMatchWinRequired;
    public long startdate;
    public Prize? prize;
    public string? highStackName;
}
