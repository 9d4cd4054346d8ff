namespace Ludo.Engine;

/// <summary>Something that holds textures in ways a field scan would not see (caches, generated text).</summary>
public interface ITextureUser
{
    IEnumerable<Texture2D> UsedTextures();
}
