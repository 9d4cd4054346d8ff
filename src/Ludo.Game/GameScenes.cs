using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Registers every scene the game builds in code, under the names the game loads them by.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(Previews.UiPreviewScene.Name, Previews.UiPreviewScene.Build);
        SceneManager.Register(Previews.FoundationPreviewScene.Name, Previews.FoundationPreviewScene.Build);
        SceneManager.Register(Previews.FoundationPreviewScene.PopupName, Previews.FoundationPreviewScene.BuildWithPopup);
        SceneManager.Register(Previews.BoardPreviewScene.Name, Previews.BoardPreviewScene.Build);
        SceneManager.Register(Lobby.LobbyScene.Name, Lobby.LobbyScene.Build);
        SceneManager.Register(Board.Offline.OfflineModeScene.Name, Board.Offline.OfflineModeScene.Build);
        SceneManager.Register(Previews.OfflinePreviewScenes.DemoName, Previews.OfflinePreviewScenes.BuildDemo);
        SceneManager.Register(Previews.OfflinePreviewScenes.ResultName, Previews.OfflinePreviewScenes.BuildResult);
        SceneManager.Register(Previews.SeatPreviewScene.Name, Previews.SeatPreviewScene.Build);
        SceneManager.Register(Previews.ChatPreviewScene.Name, Previews.ChatPreviewScene.Build);
        SceneManager.Register(Previews.ChatPreviewScene.PanelName, Previews.ChatPreviewScene.BuildWithPanel);
        SceneManager.Register(Previews.PackStorePreviewScene.ChatName, Previews.PackStorePreviewScene.BuildChat);
        SceneManager.Register(Previews.PackStorePreviewScene.EmojiName, Previews.PackStorePreviewScene.BuildEmoji);
        SceneManager.Register(Previews.StatusPanelPreviewScene.PanelName, Previews.StatusPanelPreviewScene.BuildPanel);
        SceneManager.Register(Previews.StatusPanelPreviewScene.DisconnectName, Previews.StatusPanelPreviewScene.BuildDisconnect);
        SceneManager.Register(Previews.SecondAdsPreviewScene.Name, Previews.SecondAdsPreviewScene.Build);
        SceneManager.Register(Board.Tutorial.TutorialScene.Name, Board.Tutorial.TutorialScene.Build);
        SceneManager.Register(Account.LandingScene.Name, Account.LandingScene.Build);
        SceneManager.Register(Previews.AccountPreviewScenes.ProfileName, Previews.AccountPreviewScenes.BuildProfile);
        SceneManager.Register(Previews.AccountPreviewScenes.SettingsName, Previews.AccountPreviewScenes.BuildSettings);
        SceneManager.Register(Previews.AccountPreviewScenes.AchievementsName, Previews.AccountPreviewScenes.BuildAchievements);
        Previews.StorePreviewScenes.RegisterAll();
        SceneManager.Register(Account.SplashScene.Name, Account.SplashScene.Build);
        SceneManager.Register(Match.GameOverScene.Name, Match.GameOverScene.Build);
        SceneManager.Register(Previews.ResultPreviewScene.Name, Previews.ResultPreviewScene.Build);
        SceneManager.Register(Previews.ResultPreviewScene.DealName, Previews.ResultPreviewScene.BuildWithDeal);
        SceneManager.Register(Match.MatchBoardScene.Name, Match.MatchBoardScene.Build);
        SceneManager.Register(Previews.LobbyPreviewScenes.SelectionName, Previews.LobbyPreviewScenes.BuildSelection);
        SceneManager.Register(Previews.LobbyPreviewScenes.WaitingName, Previews.LobbyPreviewScenes.BuildWaiting);
        SceneManager.Register(Previews.LobbyPreviewScenes.TwoSeatWaitingName, Previews.LobbyPreviewScenes.BuildTwoSeatWaiting);
        SceneManager.Register(Previews.LobbyPreviewScenes.LowFundsName, Previews.LobbyPreviewScenes.BuildLowFunds);
        SceneManager.Register(Previews.LobbyPreviewScenes.LowCoinsName, Previews.LobbyPreviewScenes.BuildLowCoins);
        SceneManager.Register(Previews.SnapListPreviewScene.Name, Previews.SnapListPreviewScene.Build);
        SceneManager.Register(Previews.DiceStorePreviewScene.Name, Previews.DiceStorePreviewScene.Build);
        SceneManager.Register(Previews.DiceStorePreviewScene.PreviewName, Previews.DiceStorePreviewScene.BuildWithPreview);
        SceneManager.Register(Previews.AdsPreviewScene.Name, Previews.AdsPreviewScene.Build);
        SceneManager.Register(Previews.AdsPreviewScene.VideoName, Previews.AdsPreviewScene.BuildWithVideo);
    }
}
