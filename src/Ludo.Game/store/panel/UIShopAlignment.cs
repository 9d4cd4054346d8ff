using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Store.Panel;

/// <summary>
/// Fits one scroll area of the store panel to the screen: the canvas follows the width on screens
/// taller than 16:9 and the height otherwise, and the area takes its standard height.
/// </summary>
public class UIShopAlignment : Behaviour
{
    /// <summary>The float nearest 16/9: a screen exactly 16:9 follows the height.</summary>
    public const float TallScreenRatio = 1.7777778f;

    public RectTransform? mrectTransform;
    public RectTransform? storePanel;
    public CanvasScaler? canvasScaler;

    /// <summary>The area's height in the standard layout.</summary>
    public float scrollRectHeightDefault = 1197f;

    /// <summary>The area's height in the offer layout, which nothing opens.</summary>
    public float scrollRectHeightOffer = 1000f;

    /// <summary>Lays the area out; the store only ever asks for the standard layout (false).</summary>
    public void OfferStatus(bool status)
    {
        if (status) return;
        float ratio = (float)Screen.height / Math.Max(1, Screen.width);
        if (canvasScaler != null) canvasScaler.matchWidthOrHeight = MatchFor(ratio);
        if (mrectTransform != null) mrectTransform.sizeDelta = new Vector2(mrectTransform.sizeDelta.X, scrollRectHeightDefault);
        if (storePanel != null)
        {
            storePanel.localScale = Vector3.One;
            storePanel.anchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>Width (0) for a screen taller than 16:9, else height (1).</summary>
    public static float MatchFor(float heightOverWidth) => heightOverWidth > TallScreenRatio ? 0f : 1f;
}
