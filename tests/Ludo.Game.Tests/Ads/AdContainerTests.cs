using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Tests.Account;

namespace Ludo.Game.Tests.Ads;

/// <summary>The ad state before any login (nothing offered) and as login replies write it.</summary>
public class AdContainerTests
{
    private static void OffersNothing(AdContainer ads)
    {
        Assert.False(ads.freeAdsRewards!.isUnlocked);
        Assert.Equal(0, ads.freeAdsRewards.adsCount);
        Assert.Empty(ads.freeAdsRewards.rewards!);
        Assert.False(ads.freeStoreAds!.isUnlocked);
        Assert.Equal(0, ads.freeStoreAds.adsCount);
        Assert.Empty(ads.freeStoreAds.rewards!);
        Assert.Empty(ads.dailyStreakRewards!.dailyRewards!);
        Assert.Equal(0, ads.rewardAdsMissingCoins);
        Assert.False(ads._IsInGameStaticAdRewardAvailable!.isEnable);
        Assert.Null(ads._InGameStaticAdRewardDetails);
    }

    [Fact]
    public void Before_the_first_login_every_ad_feature_is_there_and_offers_nothing()
    {
        using var host = HeadlessHost.Start();
        OffersNothing(AdContainer.Shared);
        // A record set to none by a reply falls back to no offer, never to nothing to read.
        var ads = new AdContainer { freeStoreAds = null, dailyStreakRewards = null, rewardAdsMissingCoins = -5 };
        OffersNothing(ads);
    }

    [Fact]
    public void A_login_writes_every_feature_and_a_reply_without_the_store_ad_or_the_card_switch_offers_neither()
    {
        using var host = HeadlessHost.Start();
        var reply = JsonNode.Parse(LoginReplyTests.SampleText)!.AsObject();
        var sd = reply["scriptData"]!.AsObject();
        sd["freeAdsRewards"]!["timesToUnlockInMS"] = 60000;
        var ads = new AdContainer();
        var before = Authentication.TodaysTimestamp();
        Assert.NotNull(LoginReplyApplier.Apply(reply.ToJsonString(), new LoginReplyTargets { adContainer = ads }, NoSocialLogin.Instance, null));
        var after = Authentication.TodaysTimestamp();
        Assert.InRange(ads.freeAdsRewards!.timesToUnlockInMS, before + 60000, after + 60000);
        Assert.True(ads._IsInGameStaticAdRewardAvailable!.isEnable);
        Assert.NotEmpty(ads.freeStoreAds!.rewards!);

        // The next login's reply lacks both: the store ad and the card are off, the rest follows the reply.
        sd.Remove("freeStoreAds");
        sd.Remove("isInGameStaticAdRewardAvailable");
        sd["missingResourcesWatchAd"]!["coinsToGive"] = 321;
        ads._InGameStaticAdRewardDetails = new InGameStaticAdRewardDetails
        {
            scriptData = new InGameStaticRewardAd.ScriptData { inGameStaticAdCurrentDraw = new InGameStaticAdCurrentDraw { Cards = 0 } },
        };
        Assert.NotNull(LoginReplyApplier.Apply(reply.ToJsonString(), new LoginReplyTargets { adContainer = ads }, NoSocialLogin.Instance, null));
        Assert.False(ads.freeStoreAds!.isUnlocked);
        Assert.Empty(ads.freeStoreAds.rewards!);
        Assert.False(ads._IsInGameStaticAdRewardAvailable!.isEnable);
        Assert.Equal(321, ads.rewardAdsMissingCoins);
        // A login does not touch the current match's card details.
        Assert.Equal(0, ads._InGameStaticAdRewardDetails.scriptData!.inGameStaticAdCurrentDraw!.Cards);
    }
}
