/*
 * Tags each TweenDescr with what it animates, fixed when it is constructed.
 */
namespace Ludo.Engine;

public enum TweenKind
{
    Move,
    MoveLocal,
    MoveSpline,
    MoveSplineLocal,
    Scale,
    Rotate,
    RotateLocal,
    RotateAround,
    Value,
    ValueVector,
    Color,
    Alpha,
    DelayedCall,
    CanvasAlpha,
}
