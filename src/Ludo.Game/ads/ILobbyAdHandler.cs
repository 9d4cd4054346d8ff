namespace Ludo.Game.Ads;

/// <summary>
/// The lobby's free-reward handler as the lobby's popup chain sees it: the ad container it keeps the
/// free reward and the daily ad streak in.
/// </summary>
public interface ILobbyAdHandler
{
    AdContainer? AdStatsSobj { get; }
}
