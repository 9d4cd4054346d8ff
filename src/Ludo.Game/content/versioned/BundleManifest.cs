namespace Ludo.Game.Content.Versioned;

/// <summary>A versioned bundle manifest, as the content store publishes it and as the device keeps its copy.</summary>
[Serializable]
public class BundleManifest
{
    public List<Bundle>? Bundles = new();
}
