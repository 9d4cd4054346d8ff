/*
 * Guards the player's saved preferences against preview scenes, and checks that the real lobby
 * still writes them. Both tests call PrepareFirstScene before anything is saved from the scene,
 * since the choice between file and memory has to be in place by then.
 */
using Ludo.Engine;

namespace Ludo.Game.Tests.Foundation;

/// <summary>A preview scene shows sample data (a wallet, a level, a result) and leaves the player's preferences file as it found it.</summary>
public class PreviewPrefsTests
{
    public static TheoryData<string> Previews() => new()
    {
        "ResultPreview", "ResultDealPreview", "ProfilePreview", "SettingsPreview", "AchievementsPreview", "BoardSelectionPreview",
        "LowFundsPreview", "WaitingScreenPreview", "SnapListPreview", "DiceStorePreview", "ChatPreview", "SeatPreview",
        "OfflineModeResult", "RewardedVideoPreview",
    };

    [Theory]
    [MemberData(nameof(Previews))]
    public void A_preview_scene_never_writes_the_preferences_file(string scene)
    {
        using var host = HeadlessHost.Start(540, 960);
        GameStartup.ConnectLocalization();
        GameScenes.RegisterAll();
        Assert.True(GameScenes.IsPreview(scene), scene + " should be known as a preview");
        // A returning player's file: a wallet of its own.
        var stats = Ludo.Game.Account.PlayerStats.Shared;
        stats.coins = 11600;
        stats.xp = 560;
        PlayerPrefs.Save();
        // Taken after the Save, so the snapshot holds the wallet of 11600 coins that the preview
        // must not touch.
        byte[] before = File.ReadAllBytes(PlayerPrefs.FilePath);

        GameScenes.PrepareFirstScene(scene);
        host.LoadScene(scene);
        host.Advance(4);
        // Forces a write of whatever the preview changed in four seconds; Restart then ends the
        // run. Neither may alter a byte.
        PlayerPrefs.Save();
        host.Restart();

        Assert.Equal(before, File.ReadAllBytes(PlayerPrefs.FilePath));
    }

    [Fact]
    public void The_game_s_own_scenes_keep_writing_their_preferences()
    {
        using var host = HeadlessHost.Start(540, 960);
        GameScenes.RegisterAll();
        GameScenes.PrepareFirstScene(Ludo.Game.Lobby.LobbyScene.Name);
        // The flag must be off here, otherwise the "coin" entry would not reach the file.
        Assert.False(PlayerPrefs.InMemoryOnly);
        PlayerPrefs.SetInt("coin", 5);
        PlayerPrefs.Save();
        Assert.Contains("\"coin\"", File.ReadAllText(PlayerPrefs.FilePath));
    }
}
