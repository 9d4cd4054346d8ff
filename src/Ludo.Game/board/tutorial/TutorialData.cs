namespace Ludo.Game.Board.Tutorial;

/// <summary>The backend's answer to the tutorial's completion report.</summary>
public class TutorialData
{
    public Result? result;
}
