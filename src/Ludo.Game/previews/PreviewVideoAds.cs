using Ludo.Engine;
using Ludo.Game.Ads;

namespace Ludo.Game.Previews;

/// <summary>
/// The local rewarded videos for a preview that opens without the splash, which sets them up in a run of
/// the game: so that what offers a video shows it as a player sees it.
/// </summary>
public static class PreviewVideoAds
{
    public static void Ensure()
    {
        if (MediationVideoAdsWrapper.Instance is not null) return;
        var adapter = new GameObject(nameof(MediationVideoAdsWrapper)).AddComponent<MediationVideoAdsWrapper>();
        adapter.InitMethod();
        AdsManager.Create().aAdsNetworkList.Add(adapter);
    }
}
