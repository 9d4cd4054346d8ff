using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Ads;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Ads;
using Ludo.Game.Tests.Account;

namespace Ludo.Game.Tests.Ads;

/// <summary>
/// The run's interstitial handler listening to a real login against the real server, whose reply's
/// interstitial settings (and paying weight) the test chooses, over a recording ads SDK.
/// </summary>
internal sealed class InterstitialFixture : IDisposable
{
    private readonly ServiceOverride _sdk;

    public LoginFixture Login { get; }
    public RecordingAdsMediation Sdk { get; } = new();
    public IntestitialAdsHandler Handler { get; }
    public Authentication Auth { get; }
    public int Successes { get; private set; }

    /// <summary>The interstitial settings the server's replies carry from now on.</summary>
    public JsonObject Config { get; set; } = Settings();

    /// <summary>The paying weight of the player in the replies (1 or more: a paying player).</summary>
    public int IapWeightage { get; set; }

    public InterstitialFixture()
    {
        _sdk = ServiceOverride.Of(() => AdsMediationServices.Current, (IAdsMediationSdk)Sdk);
        Login = new LoginFixture();
        try
        {
            FoundationServices.EnsureCreated();
            Login.FinishTutorialOnServer();
            Login.Backend.RewriteDeviceReply = reply =>
            {
                reply["scriptData"]!["interstitialAdsConfig"] = Config.DeepClone();
                reply["scriptData"]!["PlayerData"]![0]!["iapWeightage"] = IapWeightage;
                return reply;
            };
            Handler = IntestitialAdsHandler.EnsureCreated();
            Auth = Login.NewLogin();
            Auth.OnAuthenticateSuccess += _ => Successes++;
            Handler.Watch(Auth);
            Login.Host.Step();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public static JsonObject Settings(float launchDelay = 60000, float delayBetweenTwoAds = 120000, float delayAfterRewarded = 60000, bool isActive = true) =>
        new()
        {
            ["launchDelay"] = launchDelay,
            ["delayBetweenTwoAds"] = delayBetweenTwoAds,
            ["delayAfterRewarded"] = delayAfterRewarded,
            ["isPayingUser"] = false,
            ["isActive"] = isActive,
        };

    public HeadlessHost Host => Login.Host;

    /// <summary>Logs in through the login component and waits for its success event.</summary>
    public void LogIn()
    {
        var before = Successes;
        Auth.Login();
        Assert.True(Host.RunUntil(() => Successes > before), "the login should succeed");
    }

    /// <summary>Asks for an interstitial at the home screen and lets the handler's short delay pass; true when one showed.</summary>
    public bool ShowAtHome()
    {
        var before = Sdk.Placements.Count;
        Handler.ShowInterstitialAd(IntestitialAdsHandler.e_AdPlacement.HomeScreen);
        Host.Advance(0.1f);
        return Sdk.Placements.Count > before;
    }

    public bool MusicMuted => SoundManager.Instance!.MusicAudioSource!.mute;

    public void Dispose()
    {
        Login.Dispose();
        _sdk.Dispose();
    }
}
