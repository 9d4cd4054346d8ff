using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "OnTutorialComplete" with the number attribute "progressCount": keeps the player's tutorial
/// progress and, the first time the board tutorial is reported done, credits its reward to the
/// player's wallet. The reply is the tutorial record: success with the reward paid by this report;
/// a repeated report succeeds with nothing more to pay ("isSuccess" false, so no reward is shown).
/// </summary>
public sealed class TutorialCompleteHandler : ILogEventHandler
{
    public string EventKey => "OnTutorialComplete";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        long? progress = context.GetNumber("progressCount");
        if (progress is not { } p || !Ludo.Protocol.TutorialProgress.IsValid(p))
            return Task.FromResult(LogEventResult.Fail("progressCount", "INVALID"));
        var options = context.Services.Options;
        var outcome = context.Services.Tutorials.Report(context.Player.Id, (int)progress.Value,
            options.TutorialRewardCoins, options.TutorialRewardGems);
        var data = new JsonObject
        {
            ["result"] = new JsonObject
            {
                ["isSuccess"] = outcome.rewardPaid,
                ["rewards"] = new JsonObject { ["coins"] = outcome.coins, ["gems"] = outcome.gems },
            },
            ["tutorialProgressCount"] = outcome.progress,
        };
        return Task.FromResult(LogEventResult.Ok(data));
    }
}
