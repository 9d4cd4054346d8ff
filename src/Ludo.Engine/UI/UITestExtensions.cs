using System.Numerics;

namespace Ludo.Engine;

/// <summary>The headless host's helpers for UI: find a control, press it, type into it, read what it shows.</summary>
public static class UITestExtensions
{
    /// <summary>A control's component by the object's name or path ("Panel/OkButton"); throws when there is none.</summary>
    public static T Control<T>(this HeadlessHost host, string nameOrPath) where T : class =>
        host.FindComponent<T>(nameOrPath)
        ?? throw new InvalidOperationException($"No {typeof(T).Name} on an object '{nameOrPath}'");

    /// <summary>The screen point (pixels, origin top-left) at the centre of a UI object.</summary>
    public static Vector2 ScreenPointOf(this HeadlessHost host, string nameOrPath)
    {
        var go = host.Find(nameOrPath) ?? throw new InvalidOperationException($"No object '{nameOrPath}'");
        if (!go.activeInHierarchy) throw new InvalidOperationException($"'{nameOrPath}' is not active");
        return ScreenPoints.Of(go) ?? throw new InvalidOperationException($"'{nameOrPath}' is not on screen");
    }

    /// <summary>Taps the centre of a UI object, as a player would: whatever is on top there gets the press.</summary>
    public static void TapControl(this HeadlessHost host, string nameOrPath) => host.Tap(host.ScreenPointOf(nameOrPath));

    /// <summary>Taps a field to give it the keyboard and types the text into it.</summary>
    public static void TypeInto(this HeadlessHost host, string fieldNameOrPath, string text)
    {
        var field = host.Control<InputField>(fieldNameOrPath);
        if (!field.isFocused) host.TapControl(fieldNameOrPath);
        host.Type(text);
    }

    /// <summary>Drags from the centre of a UI object by a screen offset (y down) over some frames, then lets go.</summary>
    public static void DragControl(this HeadlessHost host, string nameOrPath, Vector2 by, int frames = 10, bool release = true)
    {
        var from = host.ScreenPointOf(nameOrPath);
        host.Drag(from, from + by, frames, release);
    }

    /// <summary>
    /// What a UI object shows as text: a field's text, the object's own text, or the first text under
    /// it (a button's label).
    /// </summary>
    public static string ReadText(this HeadlessHost host, string nameOrPath)
    {
        var go = host.Find(nameOrPath) ?? throw new InvalidOperationException($"No object '{nameOrPath}'");
        if (go.GetComponent<InputField>() is { } f) return f.text;
        var t = go.GetComponent<Text>() ?? go.GetComponentInChildren<Text>(includeInactive: true);
        return t?.text ?? throw new InvalidOperationException($"'{nameOrPath}' shows no text");
    }

    /// <summary>The topmost UI object under a screen point, or null.</summary>
    public static GameObject? UIObjectAt(this HeadlessHost host, Vector2 screen) => EventSystem.RaycastTop(screen);
}
