using Ludo.Game.Lobby.Betting;

namespace Ludo.Game.Lobby;

/// <summary>A card of a betting-block list: the block it offers (its entry fee decides where a snapping list opens).</summary>
public interface IBetBlockCard
{
    BetBlock? betBlock { get; }
}
