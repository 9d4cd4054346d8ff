using Ludo.Engine;

namespace Ludo.Game.Store.Referral;

/// <summary>One row of the referred players: its number and the player's name.</summary>
public class UIReferredPlayerElement : Behaviour
{
    public Text? txtSno;
    public Text? txtPlayerName;
}
