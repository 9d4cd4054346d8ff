namespace Ludo.Engine;

/// <summary>Tweens played one after another: each appended tween starts when the ones before it have ended.</summary>
public sealed class TweenSequence
{
    private readonly List<TweenDescr> _items = new();
    private float _end;

    public IReadOnlyList<TweenDescr> Items => _items;

    /// <summary>Seconds from the sequence's start to its end.</summary>
    public float Duration => _end;

    public TweenSequence Append(TweenDescr tween)
    {
        if (tween.Loop != LoopType.None && tween.LoopsLeft < 0)
            throw new ArgumentException("A tween that loops for ever cannot be followed in a sequence", nameof(tween));
        tween.SetDelay(_end + tween.Delay);
        _items.Add(tween);
        int loops = tween.Loop == LoopType.None ? 1 : Math.Max(1, tween.LoopsLeft);
        _end = tween.Delay + tween.Duration * loops;
        return this;
    }

    public TweenSequence AppendInterval(float seconds)
    {
        _end += Math.Max(0, seconds);
        return this;
    }

    public TweenSequence AppendCallback(Action action) => Append(Tween.DelayedCall(0, action));

    /// <summary>Stops every tween of the sequence that has not finished.</summary>
    public void Cancel()
    {
        foreach (var t in _items) Tween.Cancel(t);
    }
}
