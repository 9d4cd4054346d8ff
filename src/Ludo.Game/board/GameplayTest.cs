namespace Ludo.Game.Board;

/// <summary>A debug record of one move of a seat; the seat fills the player, the roll and the captures.</summary>
[Serializable]
public class GameplayTest
{
    public string? playerid;
    public int roll;
    public int pegOpen;
    public int killed;
    public int elementChance;
    public int elementSafe;
    public int elementForward;
    public int elementBackward;
    public int elementReset;
    public int elementPortal;
    public int reachedhome;
}
