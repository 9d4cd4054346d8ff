namespace Ludo.Game.Platform.GamesServices;

/// <summary>The game's account on the games service: its achievement (unlocked by a won match) and its name on screen.</summary>
public static class GamesServicesSettings
{
    public const string FirstWinAchievementId = "achievement_first_win";

    public static readonly (string Id, string TitleKey)[] Achievements =
    {
        (FirstWinAchievementId, "key_achievement_first_win"),
    };
}
