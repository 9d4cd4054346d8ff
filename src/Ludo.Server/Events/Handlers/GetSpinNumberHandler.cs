using System.Text.Json.Nodes;
using Ludo.Server.Economy;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "GetSpinNumber_new" with the number attribute "spinType" (1 free, 2 ad): spins the player's wheel when
/// that spin is due, crediting the prize to the server's wallet (the client adds the same locally, so the
/// next wallet it is sent keeps it). A spin that is not due, or an ad spin past the day's, answers "isSuccess"
/// false with its reason.
/// </summary>
public sealed class GetSpinNumberHandler : ILogEventHandler
{
    public string EventKey => "GetSpinNumber_new";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        long? spinType = context.GetNumber("spinType");
        if (spinType is not (SpinStore.FreeSpin or SpinStore.AdSpin))
            return Task.FromResult(LogEventResult.Fail("spinType", "INVALID"));
        var outcome = context.Services.Spins.Spin(context.Player.Id, (int)spinType.Value);
        var data = new JsonObject
        {
            ["SpinNumberResult"] = new JsonObject
            {
                ["isSuccess"] = outcome.isSuccess,
                ["errorMsg"] = outcome.errorMsg,
                ["num"] = outcome.num,
                ["nextSpinTimeInMS"] = outcome.nextSpinTimeInMS,
                // Beside the record's own keys: the wheel offers the video only while ad spins are left today.
                ["adSpinsLeft"] = context.Services.Spins.AdSpinsLeft(context.Player.Id),
            },
        };
        var result = LogEventResult.Ok(data);
        return Task.FromResult(outcome.isSuccess ? result : result.Because(outcome.errorMsg, spinType == SpinStore.AdSpin ? "ad spin" : "free spin"));
    }
}
