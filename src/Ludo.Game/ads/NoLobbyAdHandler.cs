using Ludo.Engine;

namespace Ludo.Game.Ads;

/// <summary>The lobby's free-reward handler until the lobby has one: says that it was asked for and hands out the shared ad container.</summary>
public sealed class NoLobbyAdHandler : ILobbyAdHandler
{
    public AdContainer? AdStatsSobj
    {
        get
        {
            Debug.Log("The lobby free-reward handler was asked for its ad state; the shared ad container answers");
            return AdContainer.Shared;
        }
    }
}
