using System.Numerics;

namespace Ludo.Engine;

/// <summary>One running tween. The Set... methods return the tween so calls chain.</summary>
public sealed class TweenDescr
{
    internal TweenDescr(int id, TweenKind kind, GameObject? target, float duration)
    {
        this.id = id;
        Kind = kind;
        Target = target;
        Duration = Math.Max(0f, duration);
    }

    public int id { get; }
    public TweenKind Kind { get; }
    public GameObject? Target { get; }
    public float Duration { get; private set; }
    public float Delay { get; private set; }
    public Ease EaseType { get; private set; } = Ease.Linear;
    public LoopType Loop { get; private set; }

    /// <summary>Loops left; -1 for ever.</summary>
    public int LoopsLeft { get; internal set; }

    public bool IgnoreTimeScale { get; private set; }

    internal Vector3 From, To, Axis;
    internal Color FromColor, ToColor;
    internal bool HasFrom;
    internal bool Started;
    internal float Elapsed;
    internal bool Reversed;
    internal bool Done;
    internal Vector3[]? Path;
    internal Action<float>? OnUpdateFloat;
    internal Action<Vector3>? OnUpdateVector;
    internal Action<Color>? OnUpdateColor;
    internal Action? OnCompleteAction;
    internal float LastAngle;
    internal List<(IColorTarget target, float alpha)>? AlphaTargets;

    /// <summary>True while the tween has not finished or been cancelled.</summary>
    public bool IsRunning => !Done;

    public TweenDescr SetEase(Ease ease) { EaseType = ease; return this; }

    public TweenDescr SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }

    public TweenDescr SetTime(float seconds) { Duration = Math.Max(0, seconds); return this; }

    public TweenDescr SetOnComplete(Action action) { OnCompleteAction = action; return this; }

    public TweenDescr SetOnUpdate(Action<float> action) { OnUpdateFloat = action; return this; }

    public TweenDescr SetOnUpdate(Action<Vector3> action) { OnUpdateVector = action; return this; }

    public TweenDescr SetOnUpdate(Action<Color> action) { OnUpdateColor = action; return this; }

    public TweenDescr SetFrom(Vector3 from) { From = from; HasFrom = true; return this; }

    public TweenDescr SetFrom(float from) => SetFrom(new Vector3(from, 0, 0));

    public TweenDescr SetIgnoreTimeScale(bool ignore) { IgnoreTimeScale = ignore; return this; }

    /// <summary>Plays <paramref name="loops"/> times in all (-1: for ever), restarting each time.</summary>
    public TweenDescr SetLoopClamp(int loops = -1) { Loop = LoopType.Restart; LoopsLeft = loops; return this; }

    public TweenDescr SetLoopCount(int loops) { if (Loop == LoopType.None) Loop = LoopType.Restart; LoopsLeft = loops; return this; }

    /// <summary>Goes back and forth; <paramref name="loops"/> counts each direction (-1: for ever).</summary>
    public TweenDescr SetLoopPingPong(int loops = -1) { Loop = LoopType.PingPong; LoopsLeft = loops; return this; }

    /// <summary>Total time this tween still waits and runs, or infinity when it loops for ever.</summary>
    public float RemainingTime
    {
        get
        {
            if (Loop != LoopType.None && LoopsLeft < 0) return float.PositiveInfinity;
            float loops = Loop == LoopType.None ? 1 : Math.Max(1, LoopsLeft);
            return Math.Max(0, Delay - Elapsed) + Duration * loops - (Elapsed > Delay ? Elapsed - Delay : 0);
        }
    }
}
