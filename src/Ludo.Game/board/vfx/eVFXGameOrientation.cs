namespace Ludo.Game.Board.Vfx;

/// <summary>The view an effect is made for.</summary>
public enum eVFXGameOrientation
{
    Common = 0,
    Potrait = 1,
    Landscape = 2,
}
