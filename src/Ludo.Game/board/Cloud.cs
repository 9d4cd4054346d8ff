using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>One drifting cloud of the portrait backdrop: it crosses from x = 20 to x = -20 and starts over.</summary>
public class Cloud : Behaviour
{
    public Vector3 resetPos;
    public float startPos = 20;
    public float endPos = -20;
    private bool _started;

    protected override void Start()
    {
        if (!_started) resetPos = transform.localPosition;
        _started = true;
    }

    /// <summary>Drifts left at the speed of a full crossing in <paramref name="time"/> seconds, without end.</summary>
    public void StartCloudTween(float time)
    {
        if (!_started) { resetPos = transform.localPosition; _started = true; }
        float speed = MathF.Abs(endPos - startPos) / Math.Max(0.001f, time);
        var p = transform.localPosition;
        float remaining = MathF.Abs(endPos - p.X) / speed;
        var go = gameObject;
        Tween.MoveLocal(go, p with { X = endPos }, remaining).SetOnComplete(() =>
        {
            go.transform.localPosition = go.transform.localPosition with { X = startPos };
            StartCloudTween(time);
        });
    }

    public void StopCloudTween()
    {
        if (Tween.IsTweening(gameObject)) Tween.Cancel(gameObject);
        transform.localPosition = resetPos;
    }
}
