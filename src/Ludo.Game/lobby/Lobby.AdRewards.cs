using Ludo.Game.Ads;

namespace Ludo.Game.Lobby;

public partial class Lobby
{
    /// <summary>The free-reward and daily-streak buttons' component.</summary>
    public AdHandler? adHandler;
}
