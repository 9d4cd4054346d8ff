namespace Ludo.Game.Ads;

/// <summary>
/// The ad-network priority table as the content store's "VRD/AdsPriority.json" holds it: parallel arrays,
/// one position per network. Only the Android columns are read.
/// </summary>
[Serializable]
public class AdsPriorityFillData
{
    public string[]? _NetworkName;
    public int[]? _PriorityAndroid;
    public int[]? _PriorityiOS;
    public int[]? _AndroidRam;
    public int[]? _iOSRam;
    public string[]? _AndroidOS;
    public string[]? _iOSOS;
    public string? _CountryName;
}
