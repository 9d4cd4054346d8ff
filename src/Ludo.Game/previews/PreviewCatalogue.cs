/*
 * Fills the shared store data in place through AddDice and AddResources, which can be called in
 * either order. Both look for a goods type before adding to it, so a second call adds no
 * duplicates, and both make their products with Entry. The check is by type and not by product id:
 * one dice skin already in the catalogue is enough to keep all five from being added.
 */
using System.Globalization;
using Ludo.Game.Ads;
using Ludo.Game.Account;
using Ludo.Game.Store;
using Ludo.Game.Store.Dice;
using Ludo.Game.Store.Panel;

namespace Ludo.Game.Previews;

/// <summary>
/// What a login reply gives the store, for previews that open without one: the starting catalogue's
/// ticket, gems and coins packs and its five dice skins, undo tickets in use and the free-gems offer
/// unlocked. A catalogue that already holds entries of a kind keeps them.
/// </summary>
public static class PreviewCatalogue
{
    public static void AddDice()
    {
        var catalogue = IAPProductsData.Shared.iAPPorducts;
        if (catalogue.Any(p => p?.goodsType == DiceStoreUIHandler.DiceGoodsType)) return;
        // The tuples give coins before gems while Entry takes gems first, so the call below swaps
        // them: dice_gold is (0, 40) here and costs 40 gems.
        foreach (var (id, coins, gems) in new[] { ("dice_classic", 0, 0), ("dice_ruby", 5000, 0), ("dice_gold", 0, 40), ("dice_ocean", 8000, 0), ("dice_emerald", 0, 60) })
            catalogue.Add(Entry(id, DiceStoreUIHandler.DiceGoodsType, 1, gems, coins, 0, ""));
    }

    public static void AddResources()
    {
        var catalogue = IAPProductsData.Shared.iAPPorducts;
        if (!catalogue.Any(p => p?.goodsType == IAPProductsData.TicketGoodsType))
        {
            catalogue.Add(Entry("tickets_5", IAPProductsData.TicketGoodsType, 5, gems: 20, coins: 0, imageId: 1, ""));
            catalogue.Add(Entry("tickets_15", IAPProductsData.TicketGoodsType, 15, gems: 50, coins: 0, imageId: 2, "BEST"));
        }
        if (!catalogue.Any(p => p?.goodsType == ResourceUIHandler.GemsGoodsType))
            catalogue.Add(Entry("gems_10", ResourceUIHandler.GemsGoodsType, 10, gems: 0, coins: 2000, imageId: 3, ""));
        if (!catalogue.Any(p => p?.goodsType == ResourceUIHandler.CoinsGoodsType))
            catalogue.Add(Entry("coins_1000", ResourceUIHandler.CoinsGoodsType, 1000, gems: 10, coins: 0, imageId: 4, ""));
        // Set on every call, whatever the value was, unlike the catalogue entries.
        PlayerStats.Shared.isUndoTicketActive = 1;
        // The pattern also matches null, so a missing or locked offer is replaced whole, while an
        // unlocked one keeps its count and rewards.
        if (AdContainer.Shared.freeStoreAds is not { isUnlocked: true })
            AdContainer.Shared.freeStoreAds = new FreeStoreAds
            {
                isUnlocked = true,
                adsCount = 3,
                rewards = [new FreeStoreAdReward { gems = 1 }, new FreeStoreAdReward { gems = 2 }, new FreeStoreAdReward { gems = 3 }],
            };
    }

    /// <summary>
    /// The amount is stored twice, as a number in goodsValue and as culture-independent text in
    /// goodsData, and the two have to agree.
    /// </summary>
    private static IAPProduct Entry(string id, string type, int amount, int gems, int coins, int imageId, string flag) => new()
    {
        productId = id,
        goodsType = type,
        goodsValue = amount,
        imageId = imageId,
        flag = flag,
        purchaseData = new PurchaseData { gems = gems, coins = coins },
        goodsData = [new GoodsData { type = type, value = amount.ToString(CultureInfo.InvariantCulture) }],
    };
}
