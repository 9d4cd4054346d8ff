/*
 * Hands each scene's name and build method to SceneManager and remembers which of them are
 * previews. RegisterAll fills both; IsPreview and PrepareFirstScene then answer from the
 * remembered names. RegisterAll therefore has to run before PrepareFirstScene, otherwise a preview
 * is not recognised and its sample data is not kept in memory.
 */
using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Registers every scene the game builds in code, under the names the game loads them by.</summary>
public static class GameScenes
{
    /// <summary>
    /// Filled only through Preview. The comparison is ordinal, so a name must match exactly,
    /// including its case.
    /// </summary>
    private static readonly HashSet<string> s_previews = new(StringComparer.Ordinal);

    /// <summary>True for our preview scenes (sample data on show), false for the game's own.</summary>
    public static bool IsPreview(string name) => s_previews.Contains(name);

    /// <summary>
    /// Before the first scene of a run loads: a preview keeps its sample data (wallet, level, choices) out of
    /// the player's preferences file for the whole run.
    /// </summary>
    public static void PrepareFirstScene(string name)
    {
        // For the game's own scenes, and for names that were not registered, the preferences are
        // left as they are.
        if (!IsPreview(name)) return;
        // Has to happen before the scene is built, since a build that stores sample values earlier
        // would write them to the player's own preferences.
        PlayerPrefs.KeepInMemory();
        Debug.Log("Preview scene " + name + ": the preferences stay in memory for this run");
    }

    /// <summary>
    /// Does what a plain SceneManager.Register does and also records the name. A sample scene
    /// registered directly with SceneManager would count as one of the game's own, and starting
    /// with it would not switch the preferences to memory.
    /// </summary>
    private static void Preview(string name, Action build)
    {
        s_previews.Add(name);
        SceneManager.Register(name, build);
    }

    /// <summary>
    /// The choice between Preview and SceneManager.Register on each line decides what IsPreview
    /// returns, so a new scene with sample data belongs under Preview. The build methods are passed
    /// as delegates and are not called here, so registering does not build a scene.
    /// </summary>
    public static void RegisterAll()
    {
        Preview(Previews.UiPreviewScene.Name, Previews.UiPreviewScene.Build);
        Preview(Previews.FoundationPreviewScene.Name, Previews.FoundationPreviewScene.Build);
        // One class can supply several scenes: each variant has its own name and build method, and
        // each name is recorded as a preview separately.
        Preview(Previews.FoundationPreviewScene.PopupName, Previews.FoundationPreviewScene.BuildWithPopup);
        Preview(Previews.BoardPreviewScene.Name, Previews.BoardPreviewScene.Build);
        // Registered directly, so IsPreview is false for it and a run that starts here uses the
        // player's stored preferences.
        SceneManager.Register(Lobby.LobbyScene.Name, Lobby.LobbyScene.Build);
        SceneManager.Register(Board.Offline.OfflineModeScene.Name, Board.Offline.OfflineModeScene.Build);
        Preview(Previews.OfflinePreviewScenes.DemoName, Previews.OfflinePreviewScenes.BuildDemo);
        Preview(Previews.OfflinePreviewScenes.ResultName, Previews.OfflinePreviewScenes.BuildResult);
        Preview(Previews.SeatPreviewScene.Name, Previews.SeatPreviewScene.Build);
        Preview(Previews.ChatPreviewScene.Name, Previews.ChatPreviewScene.Build);
        Preview(Previews.ChatPreviewScene.PanelName, Previews.ChatPreviewScene.BuildWithPanel);
        Preview(Previews.PackStorePreviewScene.ChatName, Previews.PackStorePreviewScene.BuildChat);
        Preview(Previews.PackStorePreviewScene.EmojiName, Previews.PackStorePreviewScene.BuildEmoji);
        Preview(Previews.StatusPanelPreviewScene.PanelName, Previews.StatusPanelPreviewScene.BuildPanel);
        Preview(Previews.StatusPanelPreviewScene.DisconnectName, Previews.StatusPanelPreviewScene.BuildDisconnect);
        Preview(Previews.StatusPanelPreviewScene.SeatTakenName, Previews.StatusPanelPreviewScene.BuildSeatTaken);
        Preview(Previews.SecondAdsPreviewScene.Name, Previews.SecondAdsPreviewScene.Build);
        SceneManager.Register(Board.Tutorial.TutorialScene.Name, Board.Tutorial.TutorialScene.Build);
        SceneManager.Register(Account.LandingScene.Name, Account.LandingScene.Build);
        Preview(Previews.AccountPreviewScenes.ProfileName, Previews.AccountPreviewScenes.BuildProfile);
        Preview(Previews.AccountPreviewScenes.SettingsName, Previews.AccountPreviewScenes.BuildSettings);
        Preview(Previews.AccountPreviewScenes.AchievementsName, Previews.AccountPreviewScenes.BuildAchievements);
        // Passes the private Preview method as a callback, so the names that class registers
        // through it are recorded as previews too, without the set being exposed.
        Previews.StorePreviewScenes.RegisterAll(Preview);
        SceneManager.Register(Account.SplashScene.Name, Account.SplashScene.Build);
        SceneManager.Register(Match.GameOverScene.Name, Match.GameOverScene.Build);
        Preview(Previews.ResultPreviewScene.Name, Previews.ResultPreviewScene.Build);
        Preview(Previews.ResultPreviewScene.DealName, Previews.ResultPreviewScene.BuildWithDeal);
        SceneManager.Register(Match.MatchBoardScene.Name, Match.MatchBoardScene.Build);
        Preview(Previews.LobbyPreviewScenes.SelectionName, Previews.LobbyPreviewScenes.BuildSelection);
        Preview(Previews.LobbyPreviewScenes.WaitingName, Previews.LobbyPreviewScenes.BuildWaiting);
        Preview(Previews.LobbyPreviewScenes.TwoSeatWaitingName, Previews.LobbyPreviewScenes.BuildTwoSeatWaiting);
        Preview(Previews.LobbyPreviewScenes.LowFundsName, Previews.LobbyPreviewScenes.BuildLowFunds);
        Preview(Previews.LobbyPreviewScenes.LowCoinsName, Previews.LobbyPreviewScenes.BuildLowCoins);
        Preview(Previews.SnapListPreviewScene.Name, Previews.SnapListPreviewScene.Build);
        Preview(Previews.DiceStorePreviewScene.Name, Previews.DiceStorePreviewScene.Build);
        Preview(Previews.DiceStorePreviewScene.PreviewName, Previews.DiceStorePreviewScene.BuildWithPreview);
        Preview(Previews.AdsPreviewScene.Name, Previews.AdsPreviewScene.Build);
        Preview(Previews.AdsPreviewScene.VideoName, Previews.AdsPreviewScene.BuildWithVideo);
    }
}
