using Ludo.Engine;

namespace Ludo.Game.Store;

/// <summary>Loads dice-skin bundles by dice id; the call-back gets the bundle, or none when it cannot be had.</summary>
public interface IDiceAssetHandler
{
    void Load3DDice(string diceId, Action<AssetBundle?> callback);
}
