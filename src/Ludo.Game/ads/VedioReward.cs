namespace Ludo.Game.Ads;

/// <summary>What a rewarded video pays.</summary>
[Serializable]
public class VedioReward
{
    public string? type;
    public int value;
}
