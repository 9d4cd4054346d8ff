using static Ludo.Engine.Tests.Text.TextTestHelpers;

namespace Ludo.Engine.Tests.Text;

public class TextCacheTests
{
    private static readonly TextStyle Red = Body with { Color = Color.red };
    private static readonly TextStyle Green = Body with { Color = Color.green };
    private static readonly TextStyle Blue = Body with { Color = Color.blue };

    [Fact]
    public void The_same_label_is_rendered_once()
    {
        var cache = new TextCache();
        var first = cache.GetBitmap("Coins", Red, 300f);
        var again = cache.GetBitmap("Coins", Body with { Color = Color.red }, 300f); // an equal style, not the same object
        Assert.Same(first, again);
        Assert.Equal(1, cache.Count);
        Assert.Same(cache.GetLayout("Coins", Red, 300f), cache.GetLayout("Coins", Red, 300f));
    }

    [Theory]
    [InlineData("Gems", 300f, float.PositiveInfinity)] // other text
    [InlineData("Coins", 200f, float.PositiveInfinity)] // other width
    [InlineData("Coins", 300f, 100f)]                   // other box height
    public void Any_change_of_key_is_a_new_entry(string text, float width, float height)
    {
        var cache = new TextCache();
        var first = cache.GetBitmap("Coins", Red, 300f);
        var other = cache.GetBitmap(text, Red, width, height);
        Assert.NotSame(first, other);
        Assert.Equal(2, cache.Count);
        Assert.NotSame(first, cache.GetBitmap("Coins", Red with { Bold = true }, 300f));
    }

    [Fact]
    public void Least_recently_used_entries_go_first_when_the_budget_is_full()
    {
        // Same text in three colours: three entries of exactly the same size.
        var probe = new TextCache();
        probe.GetBitmap("Label", Red);
        probe.GetBitmap("Label", Green);
        var cache = new TextCache(maxBytes: probe.TotalBytes);
        var evicted = new List<TextBitmap>();
        cache.Evicted += evicted.Add;

        var red = cache.GetBitmap("Label", Red);
        var green = cache.GetBitmap("Label", Green);
        cache.GetBitmap("Label", Red); // red is now the most recently used
        cache.GetBitmap("Label", Blue);

        Assert.Equal(2, cache.Count);
        Assert.True(cache.Contains("Label", Red));
        Assert.True(cache.Contains("Label", Blue));
        Assert.False(cache.Contains("Label", Green));
        Assert.Equal(new[] { green }, evicted);
        Assert.True(cache.TotalBytes <= cache.MaxBytes);
        Assert.Same(red, cache.GetBitmap("Label", Red));
    }

    [Fact]
    public void An_entry_bigger_than_the_budget_is_still_returned_and_replaced_by_the_next()
    {
        var cache = new TextCache(maxBytes: 1);
        var big = cache.GetBitmap("Big label", Red);
        Assert.False(big.IsEmpty);
        Assert.Equal(1, cache.Count);
        cache.GetBitmap("Other", Red);
        Assert.Equal(1, cache.Count);
        Assert.False(cache.Contains("Big label", Red));
    }

    [Fact]
    public void Clear_empties_the_cache_and_reports_every_bitmap()
    {
        var cache = new TextCache();
        var evicted = new List<TextBitmap>();
        cache.Evicted += evicted.Add;
        var a = cache.GetBitmap("a", Red);
        var b = cache.GetBitmap("b", Red);
        cache.Clear();
        Assert.Equal(0, cache.Count);
        Assert.Equal(0, cache.TotalBytes);
        Assert.Equal(new[] { a, b }.ToHashSet(), evicted.ToHashSet());
    }
}
