using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Previews;

namespace Ludo.Game.Board.Tutorial;

/// <summary>
/// Keeps the tap prompt in the room below the board: at its usual height where the board leaves room for
/// it (a portrait window), halfway down the strip under the board where it does not (a wide window, whose
/// board fills more of the height).
/// </summary>
public sealed class TapPromptPlacement : Behaviour
{
    public Camera? boardCamera;

    /// <summary>The prompt's height over the bottom of its column when there is room.</summary>
    public float usualHeight = 330;

    // The least room between the prompt and the board at its usual height.
    private const float Gap = 20;

    protected override void LateUpdate()
    {
        var rt = transform as RectTransform;
        if (rt?.parent is not RectTransform column) return;
        float y = usualHeight;
        if (boardCamera != null && boardCamera.gameObject.activeInHierarchy)
        {
            var edge = boardCamera.WorldToScreenPoint(new Vector3(0, -BoardPreviewDirector.BoardHalf, 0));
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(column, new Vector2(edge.X, edge.Y), out var local))
            {
                float room = MathF.Max(0, local.Y - column.rect.yMin);
                if (room < usualHeight + rt.rect.height / 2 + Gap) y = room / 2;
            }
        }
        if (rt.anchoredPosition.Y != y) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
    }
}
