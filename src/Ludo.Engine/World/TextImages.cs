namespace Ludo.Engine;

/// <summary>
/// Where world and UI texts get their pictures: shaped, rasterised and cached by the text layer.
/// Until a provider is set (or when text cannot be drawn) texts are measured roughly and not drawn.
/// </summary>
public static class TextImages
{
    /// <summary>Renders a text in white at a pixel size; the caller tints it. Null when nothing can be drawn.</summary>
    public static Func<TextImageRequest, Texture2D?>? Provider { get; set; } = TextTextures.Render;

    public static Texture2D? Get(TextImageRequest request) => Provider?.Invoke(request);
}
