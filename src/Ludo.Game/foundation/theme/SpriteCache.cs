using System.Collections.Concurrent;
using Ludo.Engine;

namespace Ludo.Game.Foundation.Theme;

/// <summary>
/// Code-drawn sprites by key, drawn on first use and kept loaded for the run; one that was destroyed
/// (or lost its texture) is drawn again. A sprite may be drawn ahead on another thread
/// (<see cref="Prepare"/>): its first use on the main thread then takes those pixels, or waits for them
/// while they are being drawn, instead of drawing it again.
/// </summary>
internal sealed class SpriteCache
{
    private readonly Dictionary<string, Sprite> _sprites = new();
    private readonly ConcurrentDictionary<string, Lazy<Sprite>> _ahead = new();
    // Keys the main thread has asked for: drawing them ahead is too late.
    private readonly ConcurrentDictionary<string, bool> _asked = new();

    public Sprite Get(string key, Func<Sprite> make)
    {
        if (_sprites.TryGetValue(key, out var s) && !s.IsDestroyed && !s.texture.IsDestroyed) return s;
        _asked[key] = true;
        s = _ahead.TryRemove(key, out var ahead) ? Adopt(ahead, make) : make();
        s.texture.KeepLoaded = true;
        _sprites[key] = s;
        return s;
    }

    /// <summary>Draws the sprite of <paramref name="key"/> on the calling thread, for its first <see cref="Get"/>; any thread.</summary>
    public void Prepare(string key, Func<Sprite> make)
    {
        if (_asked.ContainsKey(key)) return;
        try { _ = _ahead.GetOrAdd(key, _ => new Lazy<Sprite>(() => PaintNow(make()))).Value; }
        catch (Exception)
        {
            // Kept in the drawing: its first use says so and draws the sprite itself.
        }
    }

    // A code-drawn picture paints itself when first wanted: drawn ahead, it paints here, off the main thread.
    private static Sprite PaintNow(Sprite s)
    {
        _ = s.texture.Rgba;
        return s;
    }

    // The engine's objects are made on the main thread: the pixels drawn ahead go into a texture of its own.
    private static Sprite Adopt(Lazy<Sprite> ahead, Func<Sprite> make)
    {
        Sprite drawn;
        try { drawn = ahead.Value; }
        catch (Exception e)
        {
            Debug.LogWarning("A sprite drawn ahead failed (" + e.Message + "); drawing it now");
            return make();
        }
        var t = drawn.texture;
        var texture = t.Copy();
        var sprite = Sprite.Create(texture, drawn.rect, drawn.pivot, drawn.pixelsPerUnit, drawn.border, drawn.name);
        EngineObject.DestroyImmediate(drawn);
        EngineObject.DestroyImmediate(t);
        return sprite;
    }
}
