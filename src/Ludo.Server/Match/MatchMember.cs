using System.Text.Json.Nodes;
using Ludo.Server.Accounts;

namespace Ludo.Server.Match;

/// <summary>
/// One seat of a match as the descriptor shows it: its peer id, its backend id (a bot's made up), name
/// and the stats record the waiting screen and the seat read.
/// </summary>
internal sealed record MatchMember(int PeerId, string Id, bool IsBot, string DisplayName, string DiceId, int Level, long Xp,
    string ProfileImageId, string ProfileImageData)
{
    /// <summary>The player's records (earnings, wins, matches, streaks, country); a bot has none.</summary>
    public PlayerProfile? Profile { get; init; }

    /// <summary>The <c>Participant</c> record, keys in the client's field order.</summary>
    public JsonObject ToParticipant()
    {
        var p = Profile ?? new PlayerProfile();
        return new JsonObject
        {
            ["externalIds"] = new JsonObject(),
            ["id"] = Id,
            ["online"] = true,
            ["peerId"] = PeerId,
            ["isBot"] = IsBot,
            ["scriptData"] = new JsonObject
            {
                ["TOTAL_EARNINGS"] = p.TotalEarnings,
                ["TOTAL_FOUR_PLAYER_MATCHES"] = p.TotalFourPlayerMatches,
                ["HIGHSTACKID"] = 0,
                ["TWO_PLAYER_WINS"] = p.TwoPlayerWins,
                ["PLAYER_GS_ID"] = Id,
                ["LEVEL"] = Level,
                ["ACTIVEMATCHID"] = 0,
                ["ACTIVESLABID"] = 0,
                ["LEVEL_PROGRESS"] = Profile is null ? 0 : Levels.Of(Xp).progress,
                ["FOUR_PLAYER_WINS"] = p.FourPlayerWins,
                ["BEST_GLOBAL_RANK"] = p.BestGlobalRank,
                ["COUNTRY"] = IsBot ? BotProfiles.CountryOf(DisplayName) : p.Country,
                ["BEST_WIN_STREAK"] = p.BestWinStreak,
                ["XP"] = (int)Math.Min(Xp, int.MaxValue),
                ["CURRENT_WIN_STREAK"] = p.CurrentWinStreak,
                ["TOTAL_TWO_PLAYER_MATCHES"] = p.TotalTwoPlayerMatches,
                ["GAMES_WON"] = p.GamesWon,
                ["TOTAL_MATCHES_PLAYED"] = p.TotalMatchesPlayed,
                ["TOTALHSMATCHWON"] = 0,
                ["PROFILE_IMAGE_ID"] = ProfileImageId,
                ["PROFILE_IMAGE_DATA"] = ProfileImageData,
                ["SELECTED_DICE_ID"] = DiceId,
                ["TOTALMATCHWON"] = p.GamesWon,
                ["SkillPoints"] = 0,
            },
            ["displayName"] = DisplayName,
        };
    }
}
