using Ludo.Rules;

namespace Ludo.Server.Match;

/// <summary>One seat of a match, in the descriptor's participant order (peer ids 1 to N).</summary>
/// <param name="PlayerId">The player's account id; null for a bot.</param>
/// <param name="DiceId">The seat's selected dice, relayed as its skin.</param>
public sealed record MatchSeat(int PeerId, string? PlayerId, bool IsBot, string DisplayName, string DiceId);

/// <summary>
/// Everything a match room needs to play one match, as matchmaking decided it.
/// </summary>
/// <param name="MatchId">The room's id; the real-time tokens name it.</param>
/// <param name="BoardSize">The arm length, 1 to 6.</param>
/// <param name="SpecialTiles">The layout's special tiles by main-path index (none on a classic board).</param>
/// <param name="IsClassic">Classic matches have no undo roll.</param>
/// <param name="UndoCost">The descriptor's undo prices (in undo tickets or gems, as <see cref="Ludo.Rules.UndoPrice"/> charges them): entry k is the price of a seat's undo k+1; its length is the number of priced undos a seat may take.</param>
/// <param name="Seats">The seats in order; a seat's index + 1 is its peer id.</param>
/// <param name="MoveForwardBy">How far a MOVEFRONT tile slides a peg.</param>
/// <param name="MoveBackwardBy">How far a MOVEBACK tile slides a peg.</param>
/// <param name="MatchType">Career 0, high stakes 1, private table 2, as the game-over record names it.</param>
/// <param name="Rewards">What each rank wins (the block's reward list); null: the standard prizes of the seat count.</param>
public sealed record MatchSetup(
    string MatchId,
    int BoardSize,
    IReadOnlyList<LayoutTile> SpecialTiles,
    bool IsClassic,
    IReadOnlyList<int> UndoCost,
    IReadOnlyList<MatchSeat> Seats,
    int MoveForwardBy = 0,
    int MoveBackwardBy = 0,
    int MatchType = 0,
    IReadOnlyList<BlockReward>? Rewards = null);

/// <summary>How one seat ended a match.</summary>
/// <param name="Rank">1 for the winner; 0 for a seat that quit or was put out.</param>
public sealed record MatchSeatResult(int PeerId, string? PlayerId, int Rank, bool Quit);

/// <summary>A match that ended: its seats' results in seat order.</summary>
public sealed record MatchOutcome(string MatchId, IReadOnlyList<MatchSeatResult> Seats);
