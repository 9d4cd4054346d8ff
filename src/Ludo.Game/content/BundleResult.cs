using Ludo.Engine;

namespace Ludo.Game.Content;

/// <summary>What a bundle request reports: success, "Success" or the error text, and the loaded bundle (none after a failure).</summary>
public class BundleResult
{
    public BundleResult(bool isSuccess, string message, AssetBundle? bundle)
    {
        IsSuccess = isSuccess;
        Message = message;
        AssetsBundle = bundle;
    }

    public bool IsSuccess { get; }
    public string Message { get; }
    public AssetBundle? AssetsBundle { get; }

    public static BundleResult Failed(string message) => new(false, message, null);
}
