namespace Ludo.Game.Lobby;

/// <summary>A participant's player record: level, records, picture and the dice skin they play with.</summary>
[Serializable]
public class ScriptData
{
    public long TOTAL_EARNINGS { get; set; }
    public int TOTAL_FOUR_PLAYER_MATCHES { get; set; }
    public int HIGHSTACKID { get; set; }
    public int TWO_PLAYER_WINS { get; set; }
    public string? PLAYER_GS_ID { get; set; }
    public int LEVEL { get; set; }
    public int ACTIVEMATCHID { get; set; }
    public int ACTIVESLABID { get; set; }
    public int LEVEL_PROGRESS { get; set; }
    public int FOUR_PLAYER_WINS { get; set; }
    public int BEST_GLOBAL_RANK { get; set; }
    public string? COUNTRY { get; set; }
    public int BEST_WIN_STREAK { get; set; }
    public int XP { get; set; }
    public int CURRENT_WIN_STREAK { get; set; }
    public int TOTAL_TWO_PLAYER_MATCHES { get; set; }
    public int GAMES_WON { get; set; }
    public int TOTAL_MATCHES_PLAYED { get; set; }
    public int TOTALHSMATCHWON { get; set; }

    /// <summary>Id of a stock picture, used when <see cref="PROFILE_IMAGE_DATA"/> gives none.</summary>
    public string? PROFILE_IMAGE_ID { get; set; }

    /// <summary>The picture as Base64 image data.</summary>
    public string? PROFILE_IMAGE_DATA { get; set; }

    public string? SELECTED_DICE_ID { get; set; }

    /// <summary>Sent as a number, as null or not at all.</summary>
    public int? TOTALMATCHWON { get; set; }

    public int SkillPoints { get; set; }
}
