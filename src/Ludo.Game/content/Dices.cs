namespace Ludo.Game.Content;

/// <summary>A dice skin row of the art manifest.</summary>
[Serializable]
public class Dices
{
    public int version;
    public string? diceID;
}
