namespace Ludo.Game.Content.Versioned;

/// <summary>What a versioned bundle request reports: success, a message and the manifest row concerned (or none).</summary>
public class BundleInfoResult
{
    public BundleInfoResult(bool isSuccess, string message, Bundle? bundleInfo)
    {
        this.isSuccess = isSuccess;
        this.message = message;
        this.bundleInfo = bundleInfo;
    }

    public bool isSuccess { get; private set; }
    public string message { get; private set; }
    public Bundle? bundleInfo { get; private set; }
}
