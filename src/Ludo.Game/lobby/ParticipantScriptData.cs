namespace Ludo.Game.Lobby;

/// <summary>A participant's player record: level, records, picture and the dice skin they play with.</summary>
[Serializable]
public class ParticipantScriptData
{
    public int LEVEL;
    public int LEVEL_PROGRESS;
    public int SkillPoints;
    public int PROFILE_IMAGE_ID;
    public string? PROFILE_IMAGE_DATA;
    public string? SELECTED_DICE_ID;
    public string? COUNTRY;
    public long TOTAL_EARNINGS;
    public int BEST_GLOBAL_RANK;
    public int GAMES_WON;
    public int TOTAL_MATCHES_PLAYED;
    public int CURRENT_WIN_STREAK;
    public int BEST_WIN_STREAK;
    public int TWO_PLAYER_WINS;
    public int TOTAL_TWO_PLAYER_MATCHES;
    public int FOUR_PLAYER_WINS;
    public int TOTAL_FOUR_PLAYER_MATCHES;
}
