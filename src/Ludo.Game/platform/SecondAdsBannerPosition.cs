/*
 * Names the window edge to which a banner strip is anchored.
 */
namespace Ludo.Game.Platform;

public enum SecondAdsBannerPosition
{
    Top = 0,
    Bottom = 1,
}
