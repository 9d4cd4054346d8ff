using Ludo.Engine;

namespace Ludo.Game.Content;

/// <summary>The art of one location for the location screens.</summary>
public class AssetDataFromBundle
{
    public AssetDataFromBundle(Sprite? locationSprite, string locationName, string nameKey)
    {
        LocationSprite = locationSprite;
        LocationName = locationName;
        NameKey = nameKey;
    }

    public Sprite? LocationSprite { get; }
    public string LocationName { get; }
    public string NameKey { get; }
}
