using System.Text.Json.Nodes;
using Ludo.Server.PrivateTables;

namespace Ludo.Server.Events.Handlers;

/// <summary>"PM_CONFIG", without attributes: the private-table boards (a <c>CareerMode.CareerBoard</c>).</summary>
public sealed class PmConfigHandler : ILogEventHandler
{
    public string EventKey => "PM_CONFIG";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(LogEventResult.Ok(context.Services.PrivateTables.Config.ToScriptData()));
}

/// <summary>
/// "PM_CreateTable" with "LocationID" and "EntryCostID" (indices into the two-seat boards): a new table
/// owned by the player, answered as {"TokenID"}; "missing" = the entry cost when the wallet is short.
/// </summary>
public sealed class PmCreateTableHandler : ILogEventHandler
{
    public string EventKey => "PM_CreateTable";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        var tables = context.Services.PrivateTables;
        if (context.GetNumber("LocationID") is not { } location || context.GetNumber("EntryCostID") is not { } entry
            || tables.Config.Stake(location, entry) is not { } stake)
            return Task.FromResult(LogEventResult.Fail("error", "no such location or entry cost"));
        return Task.FromResult(PrivateTableReplies.Of(tables.Create(context.Player, stake)));
    }
}

/// <summary>
/// "PM_JoinTable" with "TokenID": a seat at that table, or "errorResponse" / "missing". Wrong codes are counted
/// per player and address; past a few, each try waits ("key_pm_table_wait" with the seconds left).
/// </summary>
public sealed class PmJoinTableHandler : ILogEventHandler
{
    public string EventKey => "PM_JoinTable";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(PrivateTableReplies.Of(context.Services.PrivateTables.Join(context.Player, context.GetString("TokenID"), context.Address)));
}

/// <summary>
/// "PM_RemoveRecord" with "TokenID": the player leaves; "error" = the running status when the match had started.
/// This, the start and the status poll answer a code the player holds no seat under as a missing table, and count it
/// as a wrong code, as the join does.
/// </summary>
public sealed class PmRemoveRecordHandler : ILogEventHandler
{
    public string EventKey => "PM_RemoveRecord";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(context.Services.PrivateTables.Leave(context.Player, context.GetString("TokenID"), context.Address) is { } running
            ? LogEventResult.Fail(new JsonObject { ["error"] = running })
            : LogEventResult.Ok());
}

/// <summary>"PM_StartMatch" with "TokenID": the owner starts the table's match; "error" = a table status otherwise.</summary>
public sealed class PmStartMatchHandler : ILogEventHandler
{
    public string EventKey => "PM_StartMatch";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(context.Services.PrivateTables.Start(context.Player, context.GetString("TokenID"), context.Address) is { } status
            ? LogEventResult.Fail(new JsonObject { ["error"] = status })
            : LogEventResult.Ok());
}

/// <summary>"PM_TableStatus" with "TokenID": {"response": status}, "running" with the player's match once it started.</summary>
public sealed class PmTableStatusHandler : ILogEventHandler
{
    public string EventKey => "PM_TableStatus";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(LogEventResult.Ok(new JsonObject
        {
            ["response"] = context.Services.PrivateTables.Status(context.Player, context.GetString("TokenID"), context.Address),
        }));
}

internal static class PrivateTableReplies
{
    public static LogEventResult Of(TableAnswer answer) => answer switch
    {
        TableAnswer.Seated s => LogEventResult.Ok(new JsonObject { ["TokenID"] = s.Token }),
        TableAnswer.Missing m => LogEventResult.Fail(new JsonObject { ["missing"] = m.Coins }),
        TableAnswer.Refused r => LogEventResult.Fail("errorResponse",
            new JsonObject { ["localizekey"] = r.LocalizeKey, ["tokenID"] = r.Token }.ToJsonString()),
        _ => throw new ArgumentOutOfRangeException(nameof(answer)),
    };
}
