using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board.Offline;

/// <summary>
/// Places the offline match's menu button for the window's shape: in a wide window under the board between
/// the bottom seats, which stand beside the board there; in portrait the bottom seats fill the band under the
/// board, with only a narrow gap between them, so the button stands above their cards, below the board.
/// </summary>
public sealed class OfflineMenuPlacement : Behaviour
{
    public static readonly Vector2 Wide = new(0, 100);

    /// <summary>
    /// In portrait: the middle of the room between the top of the bottom seats' dice wells and the board's lower
    /// edge (about 434 from the canvas's foot in a 9:16 window).
    /// </summary>
    public static readonly Vector2 Tall = new(0, (OfflineSeatViewBuilder.BandCentre + OfflineSeatViewBuilder.WellSize / 2 + 434) / 2);

    protected override void Start() => Place();

    protected override void Update() => Place();

    private void Place()
    {
        if (transform is RectTransform rt) rt.anchoredPosition = Screen.width > Screen.height ? Wide : Tall;
    }
}
