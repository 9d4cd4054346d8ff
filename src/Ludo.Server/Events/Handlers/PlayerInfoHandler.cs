using System.Text.Json.Nodes;
using Ludo.Server.Accounts;

namespace Ludo.Server.Events.Handlers;

/// <summary>
/// "PlayerInfo": the player's wallet, level and earnings as "PlayerProfileData", so that the lobby can
/// refresh its figures without a new login. Career objectives are not kept yet (an empty list).
/// </summary>
public sealed class PlayerInfoHandler : ILogEventHandler
{
    public string EventKey => "PlayerInfo";

    public Task<LogEventResult> HandleAsync(LogEventContext context) =>
        Task.FromResult(LogEventResult.Ok(new JsonObject { ["PlayerProfileData"] = ProfileData(context) }));

    /// <summary>The player's "PlayerProfileData" as it stands now.</summary>
    internal static JsonObject ProfileData(LogEventContext context)
    {
        var wallet = context.Services.Wallets.Get(context.Player.Id);
        var profile = context.Services.Profiles.Get(context.Player.Id);
        var level = Levels.Of(wallet.xp);
        return new JsonObject
        {
            ["coins"] = Clamp(wallet.coins),
            ["gems"] = Clamp(wallet.gems),
            ["xp"] = Clamp(wallet.xp),
            ["levelXPMax"] = Clamp(level.max),
            ["levelXPMin"] = Clamp(level.min),
            ["level"] = level.level,
            ["levelPrecentProgress"] = level.progress,
            ["totalEarnings"] = profile.TotalEarnings,
            ["profileImageId"] = profile.ProfileImageId,
            ["careerObjectives"] = new JsonArray(),
        };
    }

    private static int Clamp(long n) => (int)Math.Clamp(n, 0, int.MaxValue);
}
