namespace Ludo.Game.Lobby.Career;

/// <summary>The career boards of a "GetCareerBoards" reply.</summary>
[Serializable]
public class ScriptData
{
    public List<CareerBoard>? careerBoards;
}
