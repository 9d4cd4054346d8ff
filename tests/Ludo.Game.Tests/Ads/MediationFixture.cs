using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Platform.Ads;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// A headless run with the local ads-mediation SDK as the program's SDK, and an event log of every
/// SDK event in the order it reached a listener. <see cref="StartAdapter"/> adds the adapter and starts
/// the SDK through it, as the ads manager does.
/// </summary>
internal sealed class MediationFixture : IDisposable
{
    private readonly ServiceOverride _sdk;

    public HeadlessHost Host { get; }
    public LocalAdsMediationSdk Sdk { get; }
    public List<string> Events { get; } = new();
    public MediationVideoAdsWrapper? Adapter { get; private set; }

    public MediationFixture(int width = 1080, int height = 1920, string? dataDir = null)
    {
        Host = HeadlessHost.Start(width, height, dataDir);
        Sdk = new LocalAdsMediationSdk();
        _sdk = ServiceOverride.Of(() => AdsMediationServices.Current, (IAdsMediationSdk)Sdk);
        Sdk.RewardedVideoAvailabilityChangedEvent += a => Events.Add("available " + a);
        Sdk.RewardedVideoAdOpenedEvent += () => Events.Add("opened");
        Sdk.RewardedVideoAdStartedEvent += () => Events.Add("started");
        Sdk.RewardedVideoAdEndedEvent += () => Events.Add("ended");
        Sdk.RewardedVideoAdRewardedEvent += p => Events.Add("rewarded " + p.PlacementName);
        Sdk.RewardedVideoAdClosedEvent += () => Events.Add("closed");
        Sdk.RewardedVideoAdShowFailedEvent += e => Events.Add("show failed " + e.getCode());
        Sdk.InterstitialAdReadyEvent += () => Events.Add("interstitial ready");
        Sdk.InterstitialAdLoadFailedEvent += e => Events.Add("interstitial load failed " + e.getCode());
        Sdk.InterstitialAdOpenedEvent += () => Events.Add("interstitial opened");
        Sdk.InterstitialAdShowSucceededEvent += () => Events.Add("interstitial shown");
        Sdk.InterstitialAdShowFailedEvent += e => Events.Add("interstitial show failed " + e.getCode());
        Sdk.InterstitialAdClosedEvent += () => Events.Add("interstitial closed");
        Sdk.BannerAdLoadedEvent += () => Events.Add("banner loaded");
        Sdk.BannerAdLoadFailedEvent += e => Events.Add("banner load failed " + e.getCode());
    }

    /// <summary>Starts the SDK without the adapter, with the build's settings.</summary>
    public void InitSdk()
    {
        Sdk.Init(AdsMediationSettings.Current.appKey, AdsMediationSettings.Current.adUnits);
        Host.Step();
        Events.Clear();
    }

    public MediationVideoAdsWrapper StartAdapter()
    {
        Adapter = new GameObject("AdsManager").AddComponent<MediationVideoAdsWrapper>();
        Adapter.InitMethod();
        Host.Step(2);
        Events.Clear();
        return Adapter;
    }

    /// <summary>Asks the adapter for a video and writes what the caller hears into <paramref name="calls"/>.</summary>
    public void Show(List<string> calls, string placement = nameof(MediationVideoAdsWrapper.AdPlacementNamesVideo.FreeCoins_Home))
    {
        Adapter!.ShowMethod(ok => calls.Add("completed " + ok), watched => calls.Add("cancelled " + watched), placement);
        Host.Step();
    }

    public void Dispose()
    {
        _sdk.Dispose();
        Host.Dispose();
    }
}
