namespace Ludo.Engine;

/// <summary>What a text picture is made from.</summary>
public readonly record struct TextImageRequest(string Text, float SizePx, bool Bold = false, float MaxWidthPx = 0f,
    TextAnchor Alignment = TextAnchor.MiddleCenter, Color Color = default, bool RichText = true);
