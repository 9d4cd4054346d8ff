namespace Ludo.Game.Board.Tutorial;

/// <summary>Whether the completion report earned a reward, and which.</summary>
public class Result
{
    public bool isSuccess;
    public Rewards? rewards;
}
