using Ludo.Server.Data;
using Microsoft.Data.Sqlite;

namespace Ludo.Server.Economy;

/// <summary>Why a purchase was refused; nothing was taken or granted.</summary>
public enum PurchaseRefusal
{
    None,
    UnknownProduct,
    NotForSale,
    ShortBalance,
    AlreadyOwned,
}

/// <summary>A purchase's outcome: the wallet before and after, and the pack or skin it granted (null when none).</summary>
public sealed record PurchaseOutcome(PurchaseRefusal Refusal, Wallet Before, Wallet After, string? GrantedDice = null,
    string? GrantedTextPack = null, string? GrantedEmojiPack = null)
{
    public bool Succeeded => Refusal == PurchaseRefusal.None;
}

/// <summary>
/// Purchases from the store catalogue and the dice skin each player plays with. A purchase takes its price
/// and grants its goods in one transaction that reads the balance inside it, so two purchases at once
/// (from two connections of one player) cannot spend the same coins twice.
/// </summary>
public sealed class PurchaseStore
{
    private readonly Database _db;
    private readonly StoreCatalogue _catalogue;

    public PurchaseStore(Database db, StoreCatalogue catalogue)
    {
        _db = db;
        _catalogue = catalogue;
    }

    /// <summary>Buys <paramref name="productId"/> with <paramref name="currency"/> ("coins" or "gems").</summary>
    public PurchaseOutcome Purchase(string playerId, string productId, string currency)
    {
        using var c = _db.Open();
        // An immediate transaction: the balance read, the price taken and the goods granted are one step for every writer.
        using var tx = c.BeginTransaction();
        var before = WalletStore.Get(c, tx, playerId);
        PurchaseOutcome Refused(PurchaseRefusal why) => new(why, before, before);

        if (_catalogue.Find(productId) is not { } product) return Refused(PurchaseRefusal.UnknownProduct);
        int price = product.PriceIn(currency);
        if (price <= 0) return Refused(PurchaseRefusal.NotForSale);

        long coins = currency == "coins" ? -price : 0, gems = currency == "gems" ? -price : 0, tickets = 0;
        string? ownedKind = null, ownedId = null;
        switch (product.GoodsType)
        {
            case "TICKET": tickets += product.GoodsValue; break;
            case "GEMS": gems += product.GoodsValue; break;
            case "COINS": coins += product.GoodsValue; break;
            case "DICE" or "TEXT" or "EMOJI": (ownedKind, ownedId) = (product.GoodsType, product.ProductId); break;
            default: return Refused(PurchaseRefusal.NotForSale);
        }
        if (ownedKind is not null && !Grant(c, tx, playerId, ownedKind, ownedId!)) return Refused(PurchaseRefusal.AlreadyOwned);
        if (!WalletStore.Add(c, tx, playerId, coins: coins, gems: gems, tickets: tickets)) return Refused(PurchaseRefusal.ShortBalance);
        var after = WalletStore.Get(c, tx, playerId);
        tx.Commit();
        return new PurchaseOutcome(PurchaseRefusal.None, before, after,
            ownedKind == "DICE" ? ownedId : null, ownedKind == "TEXT" ? ownedId : null, ownedKind == "EMOJI" ? ownedId : null);
    }

    /// <summary>
    /// Makes <paramref name="diceId"/> the player's dice when it is the default dice or a skin the player owns;
    /// false, nothing changed, otherwise.
    /// </summary>
    public bool SelectDice(string playerId, string diceId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        if (!MayUse(c, tx, playerId, diceId)) return false;
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO selected_dice (player_id, dice_id) VALUES ($p, $d)
            ON CONFLICT(player_id) DO UPDATE SET dice_id = excluded.dice_id
            """;
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$d", diceId);
        cmd.ExecuteNonQuery();
        tx.Commit();
        return true;
    }

    /// <summary>Whether the player may show <paramref name="diceId"/>: the default dice, or a skin it owns.</summary>
    public bool MayUseDice(string playerId, string diceId)
    {
        using var c = _db.Open();
        using var tx = c.BeginTransaction();
        return MayUse(c, tx, playerId, diceId);
    }

    private bool MayUse(SqliteConnection c, SqliteTransaction tx, string playerId, string diceId)
    {
        if (diceId == StoreCatalogue.DefaultDiceId) return true;
        if (_catalogue.DiceSkin(diceId) is not { } skin) return false;
        using var owns = c.CreateCommand();
        owns.Transaction = tx;
        owns.CommandText = "SELECT 1 FROM owned_goods WHERE player_id = $p AND kind = 'DICE' AND good_id = $g";
        owns.Parameters.AddWithValue("$p", playerId);
        owns.Parameters.AddWithValue("$g", skin.ProductId);
        return owns.ExecuteScalar() is not null;
    }

    /// <summary>
    /// Whether the player may send chat phrase or emoji <paramref name="phraseId"/>: one of <paramref name="phrases"/>
    /// whose pack is free or owned (a text or emoji pack bought in the store, or given at the start).
    /// </summary>
    public bool MayChat(string playerId, int phraseId, IReadOnlyDictionary<int, (string pack, bool free)> phrases)
    {
        if (!phrases.TryGetValue(phraseId, out var phrase)) return false;
        if (phrase.free) return true;
        using var c = _db.Open();
        using var owns = c.CreateCommand();
        owns.CommandText = "SELECT 1 FROM owned_goods WHERE player_id = $p AND kind IN ('TEXT', 'EMOJI') AND good_id = $g";
        owns.Parameters.AddWithValue("$p", playerId);
        owns.Parameters.AddWithValue("$g", phrase.pack);
        return owns.ExecuteScalar() is not null;
    }

    /// <summary>The dice id the player plays with; the default dice when none was chosen.</summary>
    public string SelectedDice(string playerId)
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT dice_id FROM selected_dice WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$p", playerId);
        return cmd.ExecuteScalar() as string ?? StoreCatalogue.DefaultDiceId;
    }

    private static bool Grant(SqliteConnection c, SqliteTransaction tx, string playerId, string kind, string goodId)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT OR IGNORE INTO owned_goods (player_id, kind, good_id) VALUES ($p, $k, $g)";
        cmd.Parameters.AddWithValue("$p", playerId);
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$g", goodId);
        return cmd.ExecuteNonQuery() == 1;
    }
}
