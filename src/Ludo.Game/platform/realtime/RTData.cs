using System.Collections.Concurrent;
using Ludo.Protocol;

namespace Ludo.Game.Platform.RealTime;

/// <summary>
/// The numbered fields of a real-time packet, as the game reads and fills them: keys from 1, each a
/// 32-bit or 64-bit integer, a text or a nested record. Reading a key that is absent (or of another
/// kind) gives null. Records to send come from a small pool: <see cref="Get"/>, and
/// <see cref="Dispose"/> after the send. The wire form and its limits are <see cref="KeyedCodec"/>'s.
/// </summary>
public sealed class RTData : IDisposable
{
    public const int MaxDepth = KeyedCodec.MaxDepth;

    private static readonly ConcurrentBag<RTData> s_pool = [];
    private const int MaxPooled = 32;

    private bool _pooled;

    public RTData() : this(new KeyedRecord()) { }

    internal RTData(KeyedRecord record) => Record = record;

    /// <summary>The record this wraps; a nested record read back is a new wrapper over the same record.</summary>
    internal KeyedRecord Record { get; }

    /// <summary>An empty record from the pool.</summary>
    public static RTData Get()
    {
        var data = s_pool.TryTake(out var d) ? d : new RTData();
        data._pooled = false;
        return data;
    }

    /// <summary>Empties the record and gives it back to the pool.</summary>
    public void Dispose()
    {
        if (_pooled) return;
        Record.Clear();
        _pooled = true;
        if (s_pool.Count < MaxPooled) s_pool.Add(this);
    }

    public IEnumerable<int> Keys => Record.Keys;
    public int Count => Record.Count;

    public RTData SetInt(int key, int value)
    {
        Record.SetInt(key, value);
        return this;
    }

    public RTData SetLong(int key, long value)
    {
        Record.SetLong(key, value);
        return this;
    }

    public RTData SetString(int key, string value)
    {
        Record.SetString(key, value);
        return this;
    }

    public RTData SetRTData(int key, RTData value)
    {
        Record.SetRecord(key, (value ?? throw new ArgumentNullException(nameof(value))).Record);
        return this;
    }

    /// <summary>The key's number; a 64-bit value is narrowed.</summary>
    public int? GetInt(int key) => Record.GetInt(key);

    public long? GetLong(int key) => Record.GetLong(key);
    public string? GetString(int key) => Record.GetString(key);
    public RTData? GetRTData(int key) => Record.GetRecord(key) is { } r ? new RTData(r) : null;

    /// <summary>The text form used in logs: {"1":5,"2":"d4","10":{...}}.</summary>
    public override string ToString() => Record.ToString();
}
