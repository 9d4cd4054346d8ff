using Ludo.Engine;

namespace Ludo.Game;

/// <summary>Registers every scene the game builds in code, under the names the game loads them by.</summary>
public static class GameScenes
{
    public static void RegisterAll()
    {
        SceneManager.Register(Foundation.UiPreviewScene.Name, Foundation.UiPreviewScene.Build);
        SceneManager.Register(Foundation.FoundationPreviewScene.Name, Foundation.FoundationPreviewScene.Build);
        SceneManager.Register(Foundation.FoundationPreviewScene.PopupName, Foundation.FoundationPreviewScene.BuildWithPopup);
        SceneManager.Register(Board.BoardPreviewScene.Name, Board.BoardPreviewScene.Build);
        SceneManager.Register(Lobby.LobbyPlaceholderScene.Name, Lobby.LobbyPlaceholderScene.Build);
        SceneManager.Register(Board.Offline.OfflineModeScene.Name, Board.Offline.OfflineModeScene.Build);
        SceneManager.Register(Board.Offline.OfflinePreviewScenes.DemoName, Board.Offline.OfflinePreviewScenes.BuildDemo);
        SceneManager.Register(Board.Offline.OfflinePreviewScenes.ResultName, Board.Offline.OfflinePreviewScenes.BuildResult);
        SceneManager.Register(Board.SeatPreviewScene.Name, Board.SeatPreviewScene.Build);
        SceneManager.Register(Board.Tutorial.TutorialScene.Name, Board.Tutorial.TutorialScene.Build);
    }
}
