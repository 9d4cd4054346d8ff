using Ludo.Engine;

namespace Ludo.Game.Foundation.Theme;

/// <summary>The game's colours: one set for every screen so they read as one game.</summary>
public static class Palette
{
    // Seats.
    public static readonly Color Red = Color.FromHex("#E53935");
    public static readonly Color Green = Color.FromHex("#43A047");
    public static readonly Color Yellow = Color.FromHex("#FDD835");
    public static readonly Color Blue = Color.FromHex("#1E88E5");

    /// <summary>The four seat colours in seat order (red, green, yellow, blue).</summary>
    public static readonly Color[] Seats = { Red, Green, Yellow, Blue };

    // Backdrop: deep blue-violet with a soft glow.
    public static readonly Color Backdrop = Color.FromHex("#1B1446");
    public static readonly Color BackdropDeep = Color.FromHex("#0F0A2E");
    public static readonly Color BackdropGlow = Color.FromHex("#5B45C9");

    // Board tiles and light surfaces.
    public static readonly Color Cream = Color.FromHex("#FFF8E7");
    public static readonly Color CreamShade = Color.FromHex("#F4E8CC");
    public static readonly Color WarmGrey = Color.FromHex("#B8AA98");

    // Rewards.
    public static readonly Color Gold = Color.FromHex("#FFC107");
    public static readonly Color GoldDeep = Color.FromHex("#FF8F00");
    public static readonly Color Gem = Color.FromHex("#26C6DA");

    // Panels.
    public static readonly Color PanelTop = Color.FromHex("#FFFFFF");
    public static readonly Color PanelBottom = Color.FromHex("#F6EEDC");
    public static readonly Color TitleBarTop = Color.FromHex("#7E57C2");
    public static readonly Color TitleBarBottom = Color.FromHex("#5E35B1");

    /// <summary>The dim behind every modal screen: popups, panels and the loading overlay.</summary>
    public static readonly Color ModalDim = new(0.04f, 0.02f, 0.12f, 0.6f);

    // Text.
    public static readonly Color TextDark = Color.FromHex("#2D2250");
    public static readonly Color TextMuted = Color.FromHex("#7A6F8F");
    public static readonly Color TextLight = Color.white;
    public static readonly Color TextShadow = new(0.08f, 0.04f, 0.2f, 0.45f);

    // Disabled controls.
    public static readonly Color DisabledTop = Color.FromHex("#C9C4CF");
    public static readonly Color DisabledBottom = Color.FromHex("#A9A3B1");
    public static readonly Color DisabledText = Color.FromHex("#F2F0F4");

    /// <summary>A colour moved towards white by t (0..1).</summary>
    public static Color Lighten(Color c, float t) => Color.Lerp(c, Color.white, t) with { a = c.a };

    /// <summary>A colour moved towards black by t (0..1).</summary>
    public static Color Darken(Color c, float t) => Color.Lerp(c, Color.black, t) with { a = c.a };
}
