using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Content;

/// <summary>Loads the selected peg skin; the pegs take their sprites from its list (red, green, yellow, blue).</summary>
public class PegDownloader : Behaviour
{
    private static PegDownloader? s_instance;
    static PegDownloader() => EngineLoop.RunStarted += static () => s_instance = null;

    public static PegDownloader? instance => s_instance != null ? s_instance : null;

    public AssetBundleHandler? assetBundleHandler;

    public List<Sprite> pegs = new();

    protected override void Awake()
    {
        s_instance = this;
        assetBundleHandler = AssetBundleHandler.instance ?? GameObject.FindObjectOfType<AssetBundleHandler>();
    }

    protected override void Start()
    {
        if (assetBundleHandler == null) return;
        PlayerPrefs.SetInt(GameKeys.CurrnetPegId, assetBundleHandler.currentPegId);
        assetBundleHandler.GetBundle("peg", assetBundleHandler.currentPegId, false, BundleDownloadComplete, false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    public void BundleDownloadComplete(BundleResult result)
    {
        if (!result.IsSuccess || result.AssetsBundle is null || assetBundleHandler == null) return;
        if (!string.Equals(result.AssetsBundle.name, "peg" + assetBundleHandler.currentPegId, StringComparison.Ordinal)) return;
        foreach (var n in new[] { "peg_red", "peg_green", "peg_yellow", "peg_blue" })
        {
            var s = result.AssetsBundle.LoadAsset<Sprite>(n);
            if (s != null) pegs.Add(s);
        }
    }
}
