/*
 * Exercises a sprite cache that can be filled from another thread by Prepare and is read through
 * Get. Each test starts a headless host, runs Prepare and Get in a chosen order with the same key,
 * then counts how often the drawing delegate ran. The delegates come from Drawing or from
 * SpritePainter, and their counters or recorded thread ids show who did the drawing.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using SkiaSharp;

namespace Ludo.Game.Tests.Foundation.Theme;

/// <summary>Sprites drawn ahead on another thread, as the program draws the theme's while its window opens.</summary>
public class SpriteCacheTests
{
    /// <summary>
    /// Returns a delegate rather than a sprite, so nothing is drawn until the cache invokes it, and
    /// counted runs once per drawing.
    /// </summary>
    private static Func<Sprite> Drawing(string name, Action? counted = null) => () =>
    {
        counted?.Invoke();
        var pixels = new byte[4 * 3 * 4];
        // The 48 bytes get differing values so that a wrong copy shows up. The cast wraps past
        // 255: i = 37 gives 259, stored as 3.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        var texture = Texture2D.FromRgba(4, 3, pixels, name);
        texture.filterMode = FilterMode.Point;
        return Sprite.Create(texture, border: new Vector4(1, 2, 1, 0), name: name);
    };

    [Fact]
    public void A_sprite_drawn_ahead_on_another_thread_is_taken_by_its_first_use_as_drawn_and_kept_loaded()
    {
        using var host = HeadlessHost.Start();
        var cache = new SpriteCache();
        int draws = 0;
        var make = Drawing("ahead", () => Interlocked.Increment(ref draws));
        var ahead = new Thread(() => cache.Prepare("ahead", make));
        ahead.Start();
        // Joining first means Prepare has finished before Get runs; otherwise the draw count would
        // depend on timing.
        ahead.Join();

        var sprite = cache.Get("ahead", make);
        Assert.Equal(1, draws);
        var fresh = Drawing("ahead")();
        Assert.Equal(fresh.texture.Rgba, sprite.texture.Rgba);
        Assert.Equal((fresh.rect, fresh.border, fresh.pivot, fresh.name), (sprite.rect, sprite.border, sprite.pivot, sprite.name));
        Assert.Equal(FilterMode.Point, sprite.texture.filterMode);
        Assert.True(sprite.texture.KeepLoaded);
        Assert.Same(sprite, cache.Get("ahead", make));
    }

    [Fact]
    public void A_drawing_ahead_that_failed_or_came_too_late_leaves_the_first_use_drawing_it()
    {
        using var host = HeadlessHost.Start();
        var cache = new SpriteCache();
        // The exception must stay inside Prepare, since this call has no catch around it.
        cache.Prepare("broken", () => throw new InvalidOperationException("no canvas"));
        var sprite = cache.Get("broken", Drawing("broken"));
        Assert.Equal(4, sprite.texture.width);
        Assert.Contains(host.Log, l => l.text.Contains("drawing it now"));

        int draws = 0;
        var make = Drawing("asked", () => draws++);
        cache.Get("asked", make);
        // Asked for already: drawing it ahead now would be wasted.
        cache.Prepare("asked", make);
        Assert.Equal(1, draws);
    }

    [Fact]
    public void A_code_drawn_sprite_prepared_ahead_is_painted_on_that_thread_and_not_again_at_its_first_use()
    {
        using var host = HeadlessHost.Start();
        var cache = new SpriteCache();
        var painters = new ConcurrentBag<int>();
        Func<Sprite> make = () => Sprite.Create(SpritePainter.Paint(8, 8, c =>
        {
            painters.Add(Environment.CurrentManagedThreadId);
            c.Clear(SKColors.Red);
        }), name: "painted");
        var ahead = new Thread(() => cache.Prepare("painted", make));
        ahead.Start();
        ahead.Join();

        var sprite = cache.Get("painted", make);
        Assert.True(sprite.texture.HasPixels);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, sprite.texture.Rgba[..4]);
        // Assert.Single returns the sole entry, so this proves both that painting happened once
        // and that the helper thread did it.
        Assert.Equal(ahead.ManagedThreadId, Assert.Single(painters));
    }
}
