using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Lobby;

/// <summary>The quick-play panel's card of a found player: name and experience.</summary>
public class MatchPlayerUI : Behaviour
{
    public Text? playerName;
    public Text? playerXP;

    /// <summary>The name is followed by the seat's peer id, with nothing between, so that two players of one name stay apart.</summary>
    public void SetInfo(int peerID, MatchPlayerInfo info)
    {
        if (playerName != null) playerName.text = info.PlayerName + peerID.ToString(CultureInfo.InvariantCulture);
        if (playerXP != null) playerXP.text = info.XP.ToString(CultureInfo.InvariantCulture);
    }
}
