using System.Text.Json.Nodes;

namespace Ludo.Server.Match;

/// <summary>
/// One seat of a match as the descriptor shows it: its peer id, its backend id (a bot's made up), name
/// and the stats record the waiting screen and the seat read.
/// </summary>
internal sealed record MatchMember(int PeerId, string Id, bool IsBot, string DisplayName, string DiceId, int Level, long Xp,
    string ProfileImageId, string ProfileImageData)
{
    /// <summary>The <c>Participant</c> record, keys in the client's field order.</summary>
    public JsonObject ToParticipant() => new()
    {
        ["externalIds"] = new JsonObject(),
        ["id"] = Id,
        ["online"] = true,
        ["peerId"] = PeerId,
        ["isBot"] = IsBot,
        ["scriptData"] = new JsonObject
        {
            ["TOTAL_EARNINGS"] = 0L,
            ["TOTAL_FOUR_PLAYER_MATCHES"] = 0,
            ["HIGHSTACKID"] = 0,
            ["TWO_PLAYER_WINS"] = 0,
            ["PLAYER_GS_ID"] = Id,
            ["LEVEL"] = Level,
            ["ACTIVEMATCHID"] = 0,
            ["ACTIVESLABID"] = 0,
            ["LEVEL_PROGRESS"] = 0,
            ["FOUR_PLAYER_WINS"] = 0,
            ["BEST_GLOBAL_RANK"] = 0,
            ["COUNTRY"] = "",
            ["BEST_WIN_STREAK"] = 0,
            ["XP"] = (int)Math.Min(Xp, int.MaxValue),
            ["CURRENT_WIN_STREAK"] = 0,
            ["TOTAL_TWO_PLAYER_MATCHES"] = 0,
            ["GAMES_WON"] = 0,
            ["TOTAL_MATCHES_PLAYED"] = 0,
            ["TOTALHSMATCHWON"] = 0,
            ["PROFILE_IMAGE_ID"] = ProfileImageId,
            ["PROFILE_IMAGE_DATA"] = ProfileImageData,
            ["SELECTED_DICE_ID"] = DiceId,
            ["TOTALMATCHWON"] = 0,
            ["SkillPoints"] = 0,
        },
        ["displayName"] = DisplayName,
    };
}
