using Ludo.Engine;
using Ludo.Game.Previews;

namespace Ludo.Game.Board.Seat;

/// <summary>Keeps the whole board in view in portrait, with room above and below it for the seat views.</summary>
public sealed class SeatCameraFitter : Behaviour
{
    public Camera? target;

    protected override void LateUpdate()
    {
        if (target == null) return;
        float aspect = Screen.height <= 0 ? 1 : Screen.width / (float)Screen.height;
        float h = BoardPreviewDirector.BoardHalf;
        target.orthographicSize = MathF.Max((h + 0.2f) / aspect, h + 3.6f);
    }
}
