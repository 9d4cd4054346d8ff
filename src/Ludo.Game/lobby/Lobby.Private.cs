using Ludo.Game.Lobby.Private;

namespace Ludo.Game.Lobby;

public partial class Lobby
{
    /// <summary>The private tables of this lobby.</summary>
    public PrivateModeHandler? Private_Mode;
}
