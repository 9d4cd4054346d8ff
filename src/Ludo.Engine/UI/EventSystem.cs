using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// The UI's pointer and keyboard focus: which object is selected (a text field that has the keyboard),
/// what is under the pointer, and how far a press must move to become a drag.
/// </summary>
public static class EventSystem
{
    private static GameObject? s_selected;
    private static bool s_selecting;

    /// <summary>Screen pixels a press must move before it counts as a drag.</summary>
    public static float pixelDragThreshold { get; set; } = 10f;

    public static GameObject? currentSelectedGameObject => EngineObject.IsAlive(s_selected) ? s_selected : null;

    public static void SetSelectedGameObject(GameObject? go) => SetSelectedGameObject(go, null);

    internal static void SetSelectedGameObject(GameObject? go, PointerEventData? data)
    {
        if (s_selecting) return; // a handler that selects again while being told of a change
        var old = currentSelectedGameObject;
        if (ReferenceEquals(old, go)) return;
        s_selecting = true;
        try
        {
            if (old is not null) CanvasLayer.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            s_selected = go;
            if (go is not null) CanvasLayer.Execute<ISelectHandler>(go, h => h.OnSelect(data));
        }
        finally
        {
            s_selecting = false;
        }
    }

    /// <summary>Whether the pointer is over a UI object that takes presses.</summary>
    public static bool IsPointerOverGameObject() => RaycastTop(Input.mousePosition) is not null;

    /// <summary>The topmost UI object that takes presses at a screen point (pixels, origin top-left).</summary>
    public static GameObject? RaycastTop(Vector2 screen) => CanvasLayer.CurrentOrNull?.RaycastAll(screen, firstOnly: true).FirstOrDefault();

    /// <summary>Every UI object that takes presses at a screen point, topmost first.</summary>
    public static IReadOnlyList<GameObject> RaycastAll(Vector2 screen) =>
        CanvasLayer.CurrentOrNull?.RaycastAll(screen) ?? (IReadOnlyList<GameObject>)Array.Empty<GameObject>();

    internal static void Reset()
    {
        s_selected = null;
        s_selecting = false;
    }
}
