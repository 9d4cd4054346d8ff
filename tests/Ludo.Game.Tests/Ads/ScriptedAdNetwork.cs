using Ludo.Engine;
using Ludo.Game.Ads;

namespace Ludo.Game.Tests.Ads;

/// <summary>A rewarded-video network the test drives: ready or not, and what was asked of it.</summary>
internal sealed class ScriptedAdNetwork : Behaviour, IAdNetworksBaseClass
{
    public bool Ready;
    public int Inits;
    public List<string> Shown { get; } = new();

    /// <summary>Where a show is written down beside the other things the test watches; null: nowhere else.</summary>
    public List<string>? Sequence;

    public int GetIdentifierForAdsNetwork() => (int)AdsManager.AdsNetworkPriority.SUPERSONIC;

    public void InitMethod() => Inits++;

    public void ShowMethod(Action<bool> completed, Action<bool> cancelled, string placement)
    {
        Shown.Add(placement);
        Sequence?.Add("show " + placement);
    }

    public bool DoesAdsMeetConfig() => Ready;
}
