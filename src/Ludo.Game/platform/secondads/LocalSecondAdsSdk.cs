using Ludo.Game.Platform.Ads;

namespace Ludo.Game.Platform.SecondAds;

/// <summary>
/// The second ads SDK as it runs here. Ads are our own placeholders: an interstitial or a rewarded ad
/// fills the window with a countdown and then a close button (the rewarded one grants its reward as it
/// is closed after its countdown ended); a banner is a strip at the top or the bottom of the window. A load answers
/// <see cref="LoadSeconds"/> after the request, on the main thread.
/// Every load fills unless a script says otherwise: tests queue one outcome per request in
/// <see cref="InterstitialLoads"/>, <see cref="RewardedLoads"/> and <see cref="BannerLoads"/>. Without a
/// script the stand-ins' settings (<see cref="AdsMediationSettings"/>) say the share of loads filled and
/// whether a shown interstitial is ever answered.
/// </summary>
public sealed class LocalSecondAdsSdk : ISecondAdsSdk
{
    private readonly List<(string AdUnitId, SecondAdsRequest Request)> _requests = new();

    /// <summary>Seconds of real time from a load request to its answer.</summary>
    public float LoadSeconds { get; set; } = 1f;

    /// <summary>Seconds that a full-window ad counts down before it can be closed.</summary>
    public int CountdownSeconds { get; set; } = 5;

    public Queue<SecondAdsLoadOutcome> InterstitialLoads { get; } = new();

    public Queue<SecondAdsLoadOutcome> RewardedLoads { get; } = new();

    public Queue<SecondAdsLoadOutcome> BannerLoads { get; } = new();

    private double? _fillRate;
    private bool? _answerShows;

    /// <summary>The share of unscripted loads filled, 0 to 1; the settings file's unless set.</summary>
    public double FillRate { get => _fillRate ?? AdsMediationSettings.Current.fillRate; set => _fillRate = value; }

    /// <summary>False: a shown interstitial never opens nor closes; the settings file's unless set.</summary>
    public bool AnswerShows { get => _answerShows ?? AdsMediationSettings.Current.answerShows; set => _answerShows = value; }

    /// <summary>The draw against <see cref="FillRate"/>, 0 to 1; tests give their own.</summary>
    public Func<double> NextDraw { get; set; } = static () => Random.Shared.NextDouble();

    internal bool Fills() => FillRate >= 1 || NextDraw() < FillRate;

    /// <summary>Reports each close of a full-window ad twice to its listeners, as some SDK builds do.</summary>
    public bool ReportCloseTwice { get; set; }

    public bool Initialized { get; private set; }

    public bool PausesAppOnBackground { get; private set; }

    /// <summary>Every load request so far, with the ad unit it was for.</summary>
    public IReadOnlyList<(string AdUnitId, SecondAdsRequest Request)> Requests => _requests;

    public void SetiOSAppPauseOnBackground(bool pause) => PausesAppOnBackground = pause;

    public void Initialize(string appId, Action? initialized = null)
    {
        // The id only matters to a real SDK; it is a setting and stays out of the log.
        Initialized = true;
        if (initialized is not null) LocalSecondAdsView.After(0, initialized);
    }

    public ISecondAdsInterstitial CreateInterstitial(string adUnitId) => new LocalSecondAdsInterstitial(this, adUnitId);

    public ISecondAdsRewardedAd CreateRewardedAd(string adUnitId) => new LocalSecondAdsRewardedAd(this, adUnitId);

    public ISecondAdsBannerView CreateBannerView(string adUnitId, SecondAdsBannerSize size, SecondAdsBannerPosition position) =>
        new LocalSecondAdsBannerView(this, adUnitId, size, position);

    internal void Record(string adUnitId, SecondAdsRequest request) => _requests.Add((adUnitId, request));
}
