namespace Ludo.Engine;

/// <summary>A rectangular mask that needs no graphic of its own.</summary>
public sealed class RectMask2D : Mask
{
}
