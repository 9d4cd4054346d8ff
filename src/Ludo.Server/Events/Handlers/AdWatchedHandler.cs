using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "adWatched" with the text attribute "location": a rewarded video was watched there. From the spin wheel
/// ("SpinWheel") it earns one ad spin; repeated reports before that spin earn no more.
/// </summary>
public sealed class AdWatchedHandler : ILogEventHandler
{
    public const string SpinWheel = "SpinWheel";

    public string EventKey => "adWatched";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        string? location = context.GetString("location");
        if (string.IsNullOrEmpty(location)) return Task.FromResult(LogEventResult.Fail("location", "INVALID"));
        if (location == SpinWheel) context.Services.Spins.NoteAdWatched(context.Player.Id);
        return Task.FromResult(LogEventResult.Ok(new JsonObject { ["location"] = location }));
    }
}
