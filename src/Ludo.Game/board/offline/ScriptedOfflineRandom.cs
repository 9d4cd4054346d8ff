namespace Ludo.Game.Board.Offline;

/// <summary>A random source that first hands out given draws, in order, then those of another source.</summary>
public sealed class ScriptedOfflineRandom : IOfflineRandom
{
    private readonly Queue<int> _script;
    private readonly IOfflineRandom _after;

    public ScriptedOfflineRandom(IEnumerable<int> draws, IOfflineRandom? after = null)
    {
        _script = new Queue<int>(draws);
        _after = after ?? new SeededOfflineRandom(0);
    }

    /// <summary>Scripted draws not used yet.</summary>
    public int Remaining => _script.Count;

    /// <summary>Every range asked for, in order (min, max).</summary>
    public List<(int min, int max)> Asked { get; } = new();

    public void Enqueue(params int[] draws)
    {
        foreach (var d in draws) _script.Enqueue(d);
    }

    public int Range(int min, int max)
    {
        Asked.Add((min, max));
        if (_script.Count == 0) return _after.Range(min, max);
        int v = _script.Dequeue();
        if (v < min || v >= max) throw new InvalidOperationException($"Scripted draw {v} lies outside {min}..{max - 1}");
        return v;
    }
}
