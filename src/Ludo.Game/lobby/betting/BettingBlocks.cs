using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Lobby.Betting;

/// <summary>
/// The betting blocks' request, their stored text and their split between the two lobby entries. The
/// lobby keeps the last good reply for the run (<see cref="GameKeys._Rresponse"/>) and its text in the
/// preferences, so that an offline start still shows the blocks.
/// </summary>
public static class BettingBlocks
{
    public const string RequestEvent = "Get_Beting_Blocks";

    /// <summary>Preference: the text of the last good reply, exactly as it came; "" while none came.</summary>
    public const string PrefKey = "bettingBlock";

    public const int TwoSeats = 2;

    /// <summary>The stored text of the last good reply; "" when none is stored.</summary>
    public static string StoredText
    {
        get => PlayerPrefs.GetString(PrefKey, "");
        set => PlayerPrefs.SetString(PrefKey, value);
    }

    /// <summary>
    /// Reads a reply's whole text; null (with the reason logged) for empty text, text that is not such a
    /// reply, or a reply without blocks, which must not replace the blocks the lobby already has. Blocks
    /// without an entry fee are left out.
    /// </summary>
    public static BetingBlocksReponse? Read(string? text, string what)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Debug.LogWarning(what + ": the betting blocks' text is empty");
            return null;
        }
        var reply = GameJson.Deserialize<BetingBlocksReponse>(text, what);
        if (reply?.scriptData?.BetBlocks is not { Count: > 0 } blocks)
        {
            if (reply is not null) Debug.LogError(what + ": the reply holds no betting blocks");
            return null;
        }
        if (blocks.Any(b => b is null))
        {
            Debug.LogError(what + ": the reply holds an empty betting block");
            return null;
        }
        // A block without its fee cannot be paid for: it is left out, the others stay.
        int unpriced = blocks.RemoveAll(b => b.entryFee is null);
        if (unpriced > 0) Debug.LogError(what + ": " + unpriced + " betting block(s) without an entry fee left out");
        return blocks.Count > 0 ? reply : null;
    }

    /// <summary>The blocks in reply order: two seats into the first list, every other seat count into the second.</summary>
    public static (List<BetBlock> two, List<BetBlock> four) Split(BetingBlocksReponse reply)
    {
        var two = new List<BetBlock>();
        var four = new List<BetBlock>();
        foreach (var block in reply.scriptData?.BetBlocks ?? [])
            (block.maxPlayer == TwoSeats ? two : four).Add(block);
        return (two, four);
    }
}
