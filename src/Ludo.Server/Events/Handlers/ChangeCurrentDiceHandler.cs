namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "ChangeCurrentDice" (text attribute "diceid") sets the dice the player's next match shows for its seat:
/// the default dice or a skin the player owns. Any other id is refused and the stored dice kept.
/// </summary>
public sealed class ChangeCurrentDiceHandler : ILogEventHandler
{
    public string EventKey => "ChangeCurrentDice";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        string diceId = context.GetString("diceid") ?? "";
        if (context.Services.Purchases.SelectDice(context.Player.Id, diceId))
            return Task.FromResult(LogEventResult.Ok());
        return Task.FromResult(LogEventResult.Fail("ChangeCurrentDice", "NOT_OWNED")
            .Because($"dice {LogText.Of(diceId)} is not one it owns; kept its dice"));
    }
}
