using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Match;

/// <summary>
/// The match's chat bubbles are drawn on a canvas of their own, above the seats, the board and the HUD
/// (its wallet bar lies where the top seat's bubble opens) and under the chat panel and the overlay.
/// </summary>
public static class ChatBubbleLayer
{
    public const string CanvasName = "ChatBubbleCanvas";

    /// <summary>Above the HUD (40), under the match overlay (50) and the quick-chat panel.</summary>
    public const int CanvasOrder = 42;

    /// <summary>A layer that fills the window; every seat's bubble moves onto it when it first shows.</summary>
    public static RectTransform Create()
    {
        var canvas = UiTheme.CreateCanvas(CanvasName, sortingOrder: CanvasOrder);
        var layer = GameObject.CreateWithRect("Bubbles", canvas.transform).rectTransform!;
        layer.Stretch();
        return layer;
    }
}
