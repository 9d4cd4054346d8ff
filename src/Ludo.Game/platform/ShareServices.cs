namespace Ludo.Game.Platform;

/// <summary>The share sheet the screens use.</summary>
public static class ShareServices
{
    public static IShareService Current { get; set; } = new ClipboardShareService();
}
