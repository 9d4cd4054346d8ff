using Ludo.Engine;

namespace Ludo.Game.Board.Vfx;

/// <summary>
/// Base of the board's effects: made hidden, shown by an activation and, unless it loops, hidden
/// again after one run. Keyed by tile kind and view in the effect factory.
/// </summary>
public abstract class VFXType : Behaviour
{
    public TileType mTileType;
    public float mTimeOfAnimation;
    public eVFXGameOrientation meVFXGameOrientation;

    private bool _isLoop;

    /// <summary>A looping effect never hides itself.</summary>
    public bool isLoop
    {
        get => _isLoop;
        set => _isLoop = value;
    }

    public TileType tileType => mTileType;

    public eVFXGameOrientation GetOrientation() => meVFXGameOrientation;

    public abstract void Activate();

    public abstract void Activate(Transform? mtransform);

    public abstract void Activate(Transform? mtransform, Transform? endPoint);

    public abstract void DeActivate();

    /// <summary>Hides the effect after <paramref name="seconds"/> through its own (overridable) hiding rule.</summary>
    protected void ScheduleHide(float seconds)
    {
        if (isLoop) return;
        Tween.DelayedCall(gameObject, seconds, DeActivate);
    }

    protected override void OnDestroy()
    {
        // Only this effect's own tweens go with it.
        Tween.Cancel(gameObject);
    }
}
