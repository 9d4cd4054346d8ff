using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "adWatched" with the text attribute "location": a rewarded video was watched there. From the spin wheel
/// ("SpinWheel") it earns one ad spin; repeated reports before that spin earn no more, and none earns one once
/// the day's ad spins are used ("spinEarned" false).
/// </summary>
public sealed class AdWatchedHandler : ILogEventHandler
{
    public const string SpinWheel = "SpinWheel";

    public string EventKey => "adWatched";

    public Task<LogEventResult> HandleAsync(LogEventContext context)
    {
        string? location = context.GetString("location");
        if (string.IsNullOrEmpty(location)) return Task.FromResult(LogEventResult.Fail("location", "INVALID"));
        var reply = new JsonObject { ["location"] = location };
        if (location != SpinWheel) return Task.FromResult(LogEventResult.Ok(reply));
        bool earned = context.Services.Spins.NoteAdWatched(context.Player.Id);
        reply["spinEarned"] = earned;
        var result = LogEventResult.Ok(reply);
        return Task.FromResult(earned ? result : result.Because("the day's ad spins are used; the video earns none", "ad spin"));
    }
}
