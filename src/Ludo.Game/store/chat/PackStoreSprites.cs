using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Store.Chat;

/// <summary>The pack cards' own pictures.</summary>
public static class PackStoreSprites
{
    private static readonly SpriteCache s_cache = new();

    /// <summary>
    /// A phrase line's speech bubble: the match's bubble, sliced with its tail wholly in the left border
    /// so that a long line does not stretch the tail.
    /// </summary>
    public static Sprite PhraseBubble => s_cache.Get("phrase-bubble", static () =>
        Sprite.Create(SeatSprites.Bubble.texture, border: new Vector4(64, 44, 44, 44), name: "pack-phrase-bubble"));
}
