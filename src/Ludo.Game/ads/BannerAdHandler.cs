using Ludo.Engine;

namespace Ludo.Game.Ads;

/// <summary>The banner component that popups and screens carry: asks for the banner while they are open.</summary>
public class BannerAdHandler : Behaviour
{
    /// <summary>Banner placements; callers pass the key's name as text.</summary>
    public enum AdKeys
    {
        Banner_All = 0,
        Banner_Offline = 1,
    }

    /// <summary>Where this handler's banner goes.</summary>
    public BannerPosition position = BannerPosition.Bottom;

    /// <summary>
    /// Shows the banner of placement <paramref name="GameKey"/>; nothing without internet, in landscape
    /// or while the banner service is not active.
    /// </summary>
    public void ShowBanerAd(string GameKey, string location)
    {
        var banner = AdServices.Banner;
        if (!AdServices.InternetReachable() || Screen.width > Screen.height || !banner.IsActive) return;
        try
        {
            banner.Show(GameKey, location, position);
        }
        catch (Exception e)
        {
            Debug.LogError($"Banner could not be shown: {e.Message}");
        }
    }

    public void HideBaner()
    {
        try
        {
            AdServices.Banner.Hide();
        }
        catch (Exception e)
        {
            Debug.LogError($"Banner could not be hidden: {e.Message}");
        }
    }
}
