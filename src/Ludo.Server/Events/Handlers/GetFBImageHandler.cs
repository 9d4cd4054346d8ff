using System.Text.Json.Nodes;

namespace Ludo.Server.Events.Handlers;

/// <summary>"GetFBImage": answers the player's stored social-network picture as "FB_IMG" (empty text when none).</summary>
public sealed class GetFBImageHandler : ILogEventHandler
{
    public string EventKey => "GetFBImage";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(LogEventResult.Ok(new JsonObject { ["FB_IMG"] = context.Services.Profiles.Get(context.Player.Id).SocialImage }));
}
