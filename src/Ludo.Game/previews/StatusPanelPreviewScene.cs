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
/// "StatusPanelPreview", "DisconnectPopupPreview" and "SeatTakenPopupPreview": the sample four-seat board with the
/// connection status panel over it, waiting for the server, with the disconnect popup (leave or retry), or with the
/// popup of a seat taken by the player's other device (leave or retry). The previewed state does not time out.
/// </summary>
public static class StatusPanelPreviewScene
{
    public const string PanelName = "StatusPanelPreview";
    public const string DisconnectName = "DisconnectPopupPreview";
    public const string SeatTakenName = "SeatTakenPopupPreview";

    public static void BuildPanel() => Build(Stat.WAITING);

    public static void BuildDisconnect() => Build(Stat.DISCONNECT);

    public static void BuildSeatTaken() => Build(Stat.DISCONNECT, seatTaken: true);

    private static void Build(Stat state, bool seatTaken = false)
    {
        FoundationServices.EnsureCreated();
        var stage = SeatStage.Create();
        stage.Setup.Init(SeatPreviewScene.SampleMatch(), PlayerColor.RED, stage.OnBoardInitComplete, stage.OnBoardInitFailed);
        var stat = new GameObject("Match").AddComponent<RTGameStatHandler>();
        stat.waitingTimeOut = stat.resumingTimeOut = stat.reConnectingTimeOut = 24 * 3600;
        var canvas = UiTheme.CreateCanvas("StatusCanvas", sortingOrder: 100);
        canvas.gameObject.AddComponent<CanvasScaleHandler>();
        var panel = RTGameStatUIHandler.Create(canvas.transform, stat);
        if (seatTaken) panel.seatTakenElsewhere = static () => true;
        stat.SetRTGameStat(state);
    }
}
