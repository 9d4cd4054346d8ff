namespace Ludo.Game.Lobby.Career;

/// <summary>The reply of the log event "GetCareerBoards".</summary>
[Serializable]
public class CareerBoardResponse
{
    public ScriptData? scriptData;
}
