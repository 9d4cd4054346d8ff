using Ludo.Engine;
using Ludo.Game.Board.Offline;

namespace Ludo.Game.Previews;

/// <summary>
/// Preview scenes of ours (not the game's): the offline scene playing a seeded four-player match by
/// itself, stopped mid-match ("OfflineModeDemo") or at its result ("OfflineModeResult"), so the
/// screens can be looked at and photographed.
/// </summary>
public static class OfflinePreviewScenes
{
    public const string DemoName = "OfflineModeDemo";
    public const string ResultName = "OfflineModeResult";

    public static void BuildDemo() => Build(playToResult: false);

    public static void BuildResult() => Build(playToResult: true);

    private static void Build(bool playToResult)
    {
        var handler = OfflineModeScene.Create();
        if (handler == null) return;
        var director = new GameObject("OfflinePreviewDirector").AddComponent<OfflinePreviewDirector>();
        director.handler = handler;
        director.selection = GameObject.FindObjectOfType<OfflineSelectionPanelHandler>(includeInactive: true);
        director.playToResult = playToResult;
    }
}
