namespace Ludo.Game.Lobby.HighStakes;

/// <summary>One timed high-stakes event as the backend describes it.</summary>
[Serializable]
public class HighStackEvent
{
    public Data? data;
    public string? id;
    public int ttl;
    public string? type;
    public int version;
}
