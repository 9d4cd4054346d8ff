namespace Ludo.Engine;

/// <summary>
/// Laid-out and rendered texts by (text, style, box), so a label is shaped and drawn once, not every
/// frame. Least recently used entries go first once the bitmaps pass the byte budget. Main thread only.
/// </summary>
public sealed class TextCache
{
    private readonly Dictionary<Key, LinkedListNode<Entry>> _entries = new();
    private readonly LinkedList<Entry> _lru = new(); // most recently used first
    private readonly FontLibrary? _fonts;

    /// <param name="maxBytes">Budget for the cached bitmaps (and a rough size of their layouts).</param>
    /// <param name="fonts">The font library; null for <see cref="FontLibrary.Default"/>.</param>
    public TextCache(long maxBytes = 64L * 1024 * 1024, FontLibrary? fonts = null)
    {
        if (maxBytes < 0) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        MaxBytes = maxBytes;
        _fonts = fonts;
    }

    public long MaxBytes { get; }

    public long TotalBytes { get; private set; }

    public int Count => _entries.Count;

    /// <summary>Raised with the bitmap of an entry that leaves the cache (so a back end can free its texture).</summary>
    public event Action<TextBitmap>? Evicted;

    /// <summary>The rendered text, from the cache when it is there.</summary>
    public TextBitmap GetBitmap(string? text, TextStyle style, float maxWidth = float.PositiveInfinity,
        float maxHeight = float.PositiveInfinity)
    {
        var node = Find(text, style, maxWidth, maxHeight);
        var entry = node.Value;
        if (entry.Bitmap is null)
        {
            entry.Bitmap = TextRasterizer.Render(entry.Layout, style);
            TotalBytes += entry.Bitmap.ByteSize;
            Trim(node);
        }
        return entry.Bitmap;
    }

    /// <summary>The layout of a text (to measure it), from the cache when it is there.</summary>
    public TextLayout GetLayout(string? text, TextStyle style, float maxWidth = float.PositiveInfinity,
        float maxHeight = float.PositiveInfinity) => Find(text, style, maxWidth, maxHeight).Value.Layout;

    public bool Contains(string? text, TextStyle style, float maxWidth = float.PositiveInfinity,
        float maxHeight = float.PositiveInfinity) => _entries.ContainsKey(MakeKey(text, style, maxWidth, maxHeight));

    public void Clear()
    {
        var old = _lru.ToList();
        _entries.Clear();
        _lru.Clear();
        TotalBytes = 0;
        foreach (var e in old)
            if (e.Bitmap is not null) Evicted?.Invoke(e.Bitmap);
    }

    private LinkedListNode<Entry> Find(string? text, TextStyle style, float maxWidth, float maxHeight)
    {
        ArgumentNullException.ThrowIfNull(style);
        var key = MakeKey(text, style, maxWidth, maxHeight);
        if (_entries.TryGetValue(key, out var node))
        {
            _lru.Remove(node);
            _lru.AddFirst(node);
            return node;
        }
        var layout = TextLayoutEngine.Layout(key.Text, style, key.MaxWidth, key.MaxHeight, _fonts);
        var entry = new Entry(key, layout, LayoutBytes(layout));
        node = _lru.AddFirst(entry);
        _entries[key] = node;
        TotalBytes += entry.LayoutBytes;
        Trim(node);
        return node;
    }

    /// <summary>Drops the least recently used entries until the budget holds, never the one just used.</summary>
    private void Trim(LinkedListNode<Entry> keep)
    {
        while (TotalBytes > MaxBytes && _lru.Last is { } last && last != keep)
        {
            _lru.RemoveLast();
            _entries.Remove(last.Value.Key);
            TotalBytes -= last.Value.LayoutBytes + (last.Value.Bitmap?.ByteSize ?? 0);
            if (last.Value.Bitmap is not null) Evicted?.Invoke(last.Value.Bitmap);
        }
    }

    private static Key MakeKey(string? text, TextStyle style, float maxWidth, float maxHeight) =>
        new(text ?? "", style, Normalise(maxWidth), Normalise(maxHeight));

    private static float Normalise(float v) => float.IsNaN(v) ? float.PositiveInfinity : v;

    private static long LayoutBytes(TextLayout layout) =>
        256 + layout.Text.Length * 2L + layout.Runs.Sum(r => 64L + r.Glyphs.Count * 32L);

    private readonly record struct Key(string Text, TextStyle Style, float MaxWidth, float MaxHeight);

    private sealed class Entry(Key key, TextLayout layout, long layoutBytes)
    {
        public Key Key { get; } = key;
        public TextLayout Layout { get; } = layout;
        public long LayoutBytes { get; } = layoutBytes;
        public TextBitmap? Bitmap { get; set; }
    }
}
