/*
 * Builds the lobby with one player screen on top. Each public builder hands Open a delegate that
 * shows its screen; Open builds the lobby, then adds a helper object that waits a few updates,
 * runs the delegate once and removes itself. The profile builder also fills the shared player
 * stats first, so those sample values stay in the process-wide object afterwards.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.GamesServices;

namespace Ludo.Game.Previews;

/// <summary>
/// "ProfilePreview", "SettingsPreview" and "AchievementsPreview": the plain lobby with one of the
/// player's screens open a few frames after it starts (sample figures for the profile), so a
/// screenshot shows what the player sees.
/// </summary>
public static class AccountPreviewScenes
{
    public const string ProfileName = "ProfilePreview";
    public const string SettingsName = "SettingsPreview";
    public const string AchievementsName = "AchievementsPreview";

    public static void BuildProfile()
    {
        var s = PlayerStats.Shared;
        s.DisplayName = "Asha Raman";
        s.level = 7;
        s.levelPrecentProgress = 64;
        s.Country = "India";
        // The figures agree with each other: 18 + 11 wins make 29, and 55 + 45 matches make 100.
        // Keep the sums when changing one.
        s.totalEarnings = 6_250_000_000;
        s.bestGlobalRank = 12;
        s.gamesWon = 29;
        s.totalMatchesPlayed = 100;
        s.currentWinStreak = 3;
        s.bestWinStreak = 8;
        s.twoplayerWins = 18;
        s.totalTwoPlayerMatches = 55;
        s.fourplayerWins = 11;
        s.totalFourPlayerMatches = 45;
        s.playerGSID = "p-1f2e3d";
        Open(() => GameObject.FindIncludingInactive(nameof(PlayerProfileUI))?.GetComponent<PlayerProfileUI>()?.Show(true));
    }

    public static void BuildSettings() => Open(() => GameObject.FindObjectOfType<SettingScreenHandler>()?.Show());

    public static void BuildAchievements() => Open(() => GamesServicesScreen.Open("key_achievements",
    [
        new(GamesServicesSettings.FirstWinAchievementId, "key_achievement_first_win", null, true),
        new("achievement_ten_wins", "key_achievement_ten_wins", 30, false),
    ]));

    private static void Open(Action open)
    {
        LobbyScene.Build();
        new GameObject("PreviewOpener").AddComponent<Opener>().open = open;
    }

    private sealed class Opener : Behaviour
    {
        public Action? open;
        private int _frames;

        protected override void Update()
        {
            // The first two updates only count; the third opens the screen, so the lobby's objects
            // have had frames to start before the delegate looks them up.
            if (++_frames < 3) return;
            open?.Invoke();
            Destroy(gameObject);
        }
    }
}
