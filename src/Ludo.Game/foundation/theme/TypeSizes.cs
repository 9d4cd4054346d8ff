namespace Ludo.Game.Foundation.Theme;

/// <summary>Type sizes at the reference resolution (canvas units).</summary>
public static class TypeSizes
{
    public const float Title = 72f;
    public const float Heading = 56f;
    public const float Body = 40f;
    public const float Caption = 32f;
    public const float Button = 48f;
}
