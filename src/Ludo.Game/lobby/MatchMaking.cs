using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Foundation;

namespace Ludo.Game.Lobby;

/// <summary>
/// The client's matchmaking as far as the match scene reads it: the current match descriptor and
/// the peg colour the player chose (kept in "LastMatcColor"). The request and the pushed messages
/// that set the current match live here too.
/// </summary>
public class MatchMaking : KeptSingleton<MatchMaking>
{
    public static MatchMaking? Instance => RegisteredOrFound();

    /// <summary>The one instance, made (and kept across scenes) when there is none.</summary>
    public static MatchMaking EnsureCreated() => Instance ?? new GameObject(nameof(MatchMaking)).AddComponent<MatchMaking>();

    public Match? currentMatchDetail;
    public PlayerColor playerColor = PlayerColor.RED;

    public void SetPegColor(PlayerColor colour)
    {
        playerColor = colour;
        PlayerPrefs.SetInt(GameKeys.LAST_MATCH_COLOR, (int)colour);
    }

    public PlayerColor GetPlayerColor()
    {
        int stored = PlayerPrefs.GetInt(GameKeys.LAST_MATCH_COLOR, (int)playerColor);
        return stored is >= 0 and <= 3 ? (PlayerColor)stored : playerColor;
    }

    public Match? GetCurrentMatchDetails() => currentMatchDetail;

    public void SetCurrentMatchDetails(Match? match) => currentMatchDetail = match;
}
