namespace Ludo.Game.Platform.SecondAds;

/// <summary>What the local second SDK's ad objects share: a load that answers later, once, unless the ad is destroyed first.</summary>
internal abstract class LocalSecondAdsAd
{
    private int _load; // the request whose answer is awaited; an older one's answer is dropped

    protected LocalSecondAdsAd(LocalSecondAdsSdk sdk, string adUnitId)
    {
        Sdk = sdk;
        AdUnitId = adUnitId;
    }

    protected LocalSecondAdsSdk Sdk { get; }

    protected string AdUnitId { get; }

    protected bool Destroyed { get; set; }

    protected bool Loaded { get; set; }

    protected static readonly SecondAdsError NoFill = new(3, "No fill");

    protected void StartLoad(SecondAdsRequest request, Queue<SecondAdsLoadOutcome> script, Action loaded, Action<SecondAdsError> failed)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Destroyed) return;
        Sdk.Record(AdUnitId, request);
        Loaded = false;
        int load = ++_load;
        var outcome = script.Count > 0 ? script.Dequeue() : Sdk.Fills() ? SecondAdsLoadOutcome.Loaded : SecondAdsLoadOutcome.Failed;
        if (outcome == SecondAdsLoadOutcome.Pending) return;
        LocalSecondAdsView.After(Sdk.LoadSeconds, () =>
        {
            if (Destroyed || load != _load) return;
            if (outcome == SecondAdsLoadOutcome.Loaded)
            {
                Loaded = true;
                loaded();
            }
            else failed(NoFill);
        });
    }
}
