using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Platform.SecondAds;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// <see cref="SecondAdsManager"/> in the headless host (manual clock) over the local second ads SDK,
/// whose load outcomes a test queues. What the manager's two static events said is kept in order in
/// <see cref="Heard"/>: "loaded", "failed" and "closed".
/// </summary>
internal sealed class SecondAdsFixture : IDisposable
{
    public const string SceneName = "SecondAdsTestScene";
    public const string CloseButton = LocalSecondAdsView.CloseButtonPath;

    private readonly ServiceOverride _sdk;

    public HeadlessHost Host { get; }
    public LocalSecondAdsSdk Sdk { get; } = new();
    public List<string> Heard { get; } = new();
    public SecondAdsSettings Settings => SecondAdsSettings.Current;

    public SecondAdsFixture()
    {
        Host = HeadlessHost.Start();
        _sdk = ServiceOverride.Of(() => SecondAdsServices.Current, (ISecondAdsSdk)Sdk);
        SecondAdsManager.LoadingComplete += OnLoadingComplete;
        SecondAdsManager.OnClose += OnClosed;
        SceneManager.Register(SceneName, static () => new GameObject(nameof(SecondAdsManager)).AddComponent<SecondAdsManager>());
    }

    /// <summary>The kept manager (found without the instance's log line).</summary>
    public SecondAdsManager Manager => GameObject.FindObjectOfType<SecondAdsManager>()!;

    /// <summary>Loads the scene that holds a manager and runs its start.</summary>
    public SecondAdsManager StartScene()
    {
        Host.LoadScene(SceneName);
        Host.Step();
        return Manager;
    }

    /// <summary>Load requests so far for the interstitial unit.</summary>
    public int InterstitialRequests => Sdk.Requests.Count(r => r.AdUnitId == Settings.interstitialAdUnitId);

    /// <summary>Lets the pending load answers arrive.</summary>
    public void AwaitLoads() => Host.Advance(Sdk.LoadSeconds);

    /// <summary>Shows the interstitial, sits out its countdown and presses its close button.</summary>
    public void WatchAndClose()
    {
        Manager.ShowInterstitial();
        Host.Advance(Sdk.CountdownSeconds);
        Host.TapControl(CloseButton);
    }

    private void OnLoadingComplete(bool loaded) => Heard.Add(loaded ? "loaded" : "failed");

    private void OnClosed() => Heard.Add("closed");

    public void Dispose()
    {
        SecondAdsManager.LoadingComplete -= OnLoadingComplete;
        SecondAdsManager.OnClose -= OnClosed;
        _sdk.Dispose();
        Host.Dispose();
    }
}
