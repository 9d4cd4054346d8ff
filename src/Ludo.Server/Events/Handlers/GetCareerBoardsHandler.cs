using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "GetCareerBoards", without attributes: the career boards, as "careerBoards". There are none (online
/// play is the betting blocks of "Get_Beting_Blocks"), so the list is empty; the lobby does not read it.
/// </summary>
public sealed class GetCareerBoardsHandler : ILogEventHandler
{
    public string EventKey => "GetCareerBoards";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(LogEventResult.Ok(new JsonObject { ["careerBoards"] = new JsonArray() }));
}
