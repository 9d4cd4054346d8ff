namespace Ludo.Engine;

public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    OutBounce,
    /// <summary>Overshoots and settles, like a spring.</summary>
    Spring,
    /// <summary>Goes to the target and back with a shake; ends where it began.</summary>
    Punch,
}
