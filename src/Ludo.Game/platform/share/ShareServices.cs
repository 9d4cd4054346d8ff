namespace Ludo.Game.Platform.Share;

/// <summary>The share sheet the screens use, and one place to hear of every share whichever sheet is in use.</summary>
public static class ShareServices
{
    private static IShareService s_current = new ClipboardShareService();

    public static IShareService Current
    {
        get => s_current;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_current.Shared -= Relay;
            s_current = value;
            s_current.Shared += Relay;
        }
    }

    /// <summary>Raised after a share of the current sheet (the toast listens here).</summary>
    public static event Action<ShareNotification>? Shared;

    static ShareServices() => s_current.Shared += Relay;

    private static void Relay(ShareNotification n) => Shared?.Invoke(n);
}
