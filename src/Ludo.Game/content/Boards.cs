namespace Ludo.Game.Content;

/// <summary>A board art row.</summary>
[Serializable]
public class Boards
{
    public int version;
    public int boardID;
}
