using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Fits a canvas into the safe area (or a centred box on very tall screens) and sets its drawing order.</summary>
public class CanvasPropertyOverrider : Behaviour
{
    public bool isSafeCanvas = true;

    public int additionalSortingOrder;

    public void UpdateCanvasProperty(int rootSortingOrder)
    {
        float w = Screen.width, h = Screen.height;
        // Taller than twice the width: a 1:2 box in the middle, whatever the notch.
        var area = 2 * w < h ? new Rect(0, (h - 2 * w) * 0.5f, w, 2 * w) : Screen.safeArea;
        var canvas = GetComponent<Canvas>();
        if (isSafeCanvas)
        {
            if (canvas != null && canvas.isRootCanvas) canvas.FitToScreenRect(area);
            else if (transform is RectTransform rt)
            {
                rt.anchorMin = new Vector2(area.x / w, area.y / h);
                rt.anchorMax = new Vector2((area.x + area.width) / w, (area.y + area.height) / h);
            }
        }
        if (canvas != null) canvas.sortingOrder = rootSortingOrder + additionalSortingOrder;
    }
}
