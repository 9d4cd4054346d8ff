namespace Ludo.Game.Platform.Links;

/// <summary>The dynamic-link SDK the game uses.</summary>
public static class DynamicLinkServices
{
    public static IDynamicLinks Current { get; set; } = new LocalDynamicLinks();
}
