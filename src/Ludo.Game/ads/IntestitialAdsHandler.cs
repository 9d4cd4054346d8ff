using Ludo.Engine;

namespace Ludo.Game.Ads;

/// <summary>The interstitial service of the screens; may be absent (<see cref="instance"/> null), and callers then show no ad.</summary>
public class IntestitialAdsHandler : Behaviour
{
    public enum e_AdPlacement
    {
        Quit = 0,
        OutofMoves = 1,
        Result = 2,
        Exit_SpinWheel = 3,
        HomeScreen = 4,
        Match_Start = 5,
        Match_End = 6,
    }

    private static IntestitialAdsHandler? s_instance;
    static IntestitialAdsHandler() => EngineLoop.RunStarted += static () => s_instance = null;

    public static IntestitialAdsHandler? instance => s_instance == null ? null : s_instance;

    /// <summary>Makes the run's handler, kept across scenes, when there is none yet.</summary>
    public static void EnsureCreated()
    {
        if (instance != null) return;
        var go = new GameObject(nameof(IntestitialAdsHandler));
        go.AddComponent<IntestitialAdsHandler>();
        DontDestroyOnLoad(go);
    }

    protected override void Awake()
    {
        if (s_instance != null && !ReferenceEquals(s_instance, this))
        {
            Destroy(gameObject);
            return;
        }
        s_instance = this;
    }

    /// <summary>Asks for an interstitial at <paramref name="placement"/>; returns at once and reports nothing.</summary>
    public void ShowInterstitialAd(e_AdPlacement placement)
    {
        Debug.Log("ShowInterstitialAd : " + placement);
        AdServices.Interstitial.Show(placement);
    }
}
