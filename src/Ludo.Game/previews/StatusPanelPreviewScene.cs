using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Match;
using Stat = Ludo.Game.Match.RTGameStatHandler.RTGameplayStat;

namespace Ludo.Game.Previews;

/// <summary>
/// "StatusPanelPreview" and "DisconnectPopupPreview": the sample four-seat board with the connection
/// status panel over it, waiting for the server, or with the disconnect popup (leave or retry). The
/// previewed state does not time out.
/// </summary>
public static class StatusPanelPreviewScene
{
    public const string PanelName = "StatusPanelPreview";
    public const string DisconnectName = "DisconnectPopupPreview";

    public static void BuildPanel() => Build(Stat.WAITING);

    public static void BuildDisconnect() => Build(Stat.DISCONNECT);

    private static void Build(Stat state)
    {
        FoundationServices.EnsureCreated();
        var stage = SeatStage.Create();
        stage.Setup.Init(SeatPreviewScene.SampleMatch(), PlayerColor.RED, stage.OnBoardInitComplete, stage.OnBoardInitFailed);
        var stat = new GameObject("Match").AddComponent<RTGameStatHandler>();
        stat.waitingTimeOut = stat.resumingTimeOut = stat.reConnectingTimeOut = 24 * 3600;
        var canvas = UiTheme.CreateCanvas("StatusCanvas", sortingOrder: 100);
        canvas.gameObject.AddComponent<CanvasScaleHandler>();
        RTGameStatUIHandler.Create(canvas.transform, stat);
        stat.SetRTGameStat(state);
    }
}
