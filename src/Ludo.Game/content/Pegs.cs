namespace Ludo.Game.Content;

/// <summary>A peg skin row.</summary>
[Serializable]
public class Pegs
{
    public int version;
    public int pegId;
}
