using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;

namespace Ludo.Game.Match;

/// <summary>
/// The top of a result layout: the finish's emblem with the rank the player reached on it, and the
/// player's picture and name, filled from the held record and the wallet each time the layout shows.
/// </summary>
public class ResultHeader : Behaviour
{
    public Text? rankText;
    public GameObject? rankBadge;
    public Image? picture;
    public Text? playerName;
    public PlayerStats playerStats = PlayerStats.Shared;

    protected override void OnEnable() => Fill();

    public void Fill()
    {
        int rank = TempGameoverHandler.Instance?.matchResultData?.rank ?? -1;
        // A left match has no place to show.
        rankBadge?.SetActive(rank > 0);
        if (rankText != null) rankText.text = rank > 0 ? rank.ToString(CultureInfo.InvariantCulture) : "";
        if (picture != null && playerStats.PlayerProfileImage is { } sprite) picture.sprite = sprite;
        if (playerName != null) playerName.text = Lobby.Lobby.ShortName(playerStats.DisplayName);
    }
}
