using System.Numerics;

namespace Ludo.Engine.Tests.UI;

/// <summary>Small builders for UI trees in tests; positions are canvas units from the canvas centre.</summary>
internal static class UIFixture
{
    public static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0, float match = 0f, Vector2? reference = null)
    {
        var go = GameObject.CreateWithRect(name);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = reference ?? new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = match;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public static RectTransform MakeRect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = GameObject.CreateWithRect(name, parent);
        var rt = go.rectTransform!;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A button with a label; its clicks are counted in <paramref name="clicks"/> under its name.</summary>
    public static Button MakeButton(string name, Transform parent, Vector2 pos, Vector2 size, List<string> clicks)
    {
        var rt = MakeRect(name, parent, pos, size);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        var label = MakeRect(name + "Label", rt, Vector2.Zero, size);
        label.gameObject.AddComponent<Engine.Text>().text = name;
        return b;
    }

    /// <summary>A screen point (pixels, origin top-left) of a canvas position, for a 1080 x 1920 window at scale 1.</summary>
    public static Vector2 Screen1080(float x, float y) => new(540 + x, 960 - y);
}
