using Ludo.Engine;

namespace Ludo.Game.Foundation.Theme;

/// <summary>
/// Code-drawn sprites by key, drawn on first use and kept loaded for the run; one that was destroyed
/// (or lost its texture) is drawn again.
/// </summary>
internal sealed class SpriteCache
{
    private readonly Dictionary<string, Sprite> _sprites = new();

    public Sprite Get(string key, Func<Sprite> make)
    {
        if (_sprites.TryGetValue(key, out var s) && !s.IsDestroyed && !s.texture.IsDestroyed) return s;
        s = make();
        s.texture.KeepLoaded = true;
        _sprites[key] = s;
        return s;
    }
}
