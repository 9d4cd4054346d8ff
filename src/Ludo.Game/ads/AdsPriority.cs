namespace Ludo.Game.Ads;

/// <summary>One network's row of the priority table (its Android columns).</summary>
[Serializable]
public class AdsPriority
{
    /// <summary>Lower comes first; -1 switches the network off.</summary>
    public int _Priority;

    public string _NetworkName = "";

    /// <summary>Megabytes of memory the device must exceed.</summary>
    public int _Ram;

    /// <summary>The system version the device must exceed, one number per dotted piece.</summary>
    public List<int> _OS = new();
}
