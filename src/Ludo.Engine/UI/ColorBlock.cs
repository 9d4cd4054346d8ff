namespace Ludo.Engine;

/// <summary>Tints a control's graphic takes in each state (multiplied into its colour).</summary>
public readonly record struct ColorBlock(Color normalColor, Color pressedColor, Color disabledColor)
{
    public static readonly ColorBlock Default = new(Color.white, new Color(0.88f, 0.88f, 0.88f, 1f), new Color(0.75f, 0.75f, 0.75f, 0.6f));
}
