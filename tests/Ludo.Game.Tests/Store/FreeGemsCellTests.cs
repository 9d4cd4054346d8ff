using Ludo.Game.Ads;
using Ludo.Game.Store;
using Ludo.Game.Store.Panel;

namespace Ludo.Game.Tests.Store;

/// <summary>The resources tab's free-gems cell: placed only when the ad is unlocked and a video can be shown.</summary>
public sealed class FreeGemsCellTests
{
    private sealed class Videos(bool ready) : IMediationVideoAds
    {
        public List<string> Asked { get; } = new();

        public bool CanShowAd(string placementName)
        {
            Asked.Add(placementName);
            return ready;
        }
    }

    [Theory]
    // ad unlocked, a video ready -> the cell is placed
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_first_gems_entry_places_one_cell_showing_the_next_reward_only_when_unlocked_with_a_video(bool unlocked, bool ready, bool placed)
    {
        using var f = new StorePanelFixture();
        var videos = new Videos(ready);
        f.Resources.videoAds = videos;
        AdContainer.Shared.freeStoreAds = new FreeStoreAds
        {
            isUnlocked = unlocked,
            currentAdIndex = 1,
            rewards = [new FreeStoreAdReward { gems = 2 }, new FreeStoreAdReward { gems = 5 }],
        };
        // A second gems entry adds nothing.
        IAPProductsData.Shared.iAPPorducts.Add(new IAPProduct { productId = "gems_more", goodsType = "GEMS", goodsValue = 50 });

        f.Open(StoreTab.RESOURCES);

        Assert.Equal(placed ? 1 : 0, f.Resources.GemsCards.Count);
        Assert.Equal(unlocked ? [ResourceUIHandler.FreeGemsPlacement] : [], videos.Asked);
        if (!placed) return;
        var cell = f.Resources.GemsCards[0].GetComponent<AdItem>()!;
        Assert.Equal("5", cell.GemsReward_text!.text);
        Assert.NotNull(cell.ItemIconImage!.sprite);

        // A reward rebuilds the tab: still one cell, a new one.
        var first = f.Resources.GemsCards[0];
        cell.OnStoreAdConsumed!(true);
        Assert.NotSame(first, Assert.Single(f.Resources.GemsCards));
        cell = f.Resources.GemsCards[0].GetComponent<AdItem>()!;
        // A failed video changes nothing.
        cell.OnStoreAdConsumed!(false);
        Assert.Same(cell.gameObject, Assert.Single(f.Resources.GemsCards));
    }
}
