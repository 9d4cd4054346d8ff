using Ludo.Game.Account;

namespace Ludo.Game.Lobby;

/// <summary>
/// The server's answer to "EndMatchSearch": whether it still held the search (which ends there, its fee given back)
/// and the wallet as it stands afterwards. Not ended: the search was over already, without a match (dropped at its
/// time, its fee given back) or with one (the fee spent in it).
/// </summary>
[Serializable]
public class SearchEndReply
{
    public bool ended { get; set; }
    public PlayerProfile.PlayerProfileData? PlayerProfileData { get; set; }
}
