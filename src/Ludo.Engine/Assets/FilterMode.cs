/*
 * Names the texture filters; AssetBundle sets Point for "point" textures.
 */
namespace Ludo.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
}
