using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;

namespace Ludo.Game.Lobby;

public partial class MatchMaking
{
    // A search the player left while the server was away (its end was asked and not answered): the server may have
    // made it into a match meanwhile, whose push the socket missed and whose fee is in it. The next login's record of
    // the last match says so, and the player is taken into that match from wherever the waiting screen left it.
    private int? _unsettledSearch;

    /// <summary>
    /// The waiting screen was left without the server's word on search <paramref name="search"/> (a number of
    /// <see cref="searchesSent"/>): the next login's record decides, unless another search has begun by then.
    /// </summary>
    public void LeftUnsettled(int search)
    {
        if (search != searchesSent) return;
        _unsettledSearch = search;
        LoginReplyApplier.LastMatchTold -= OnUnsettledSearchTold;
        LoginReplyApplier.LastMatchTold += OnUnsettledSearchTold;
    }

    protected override void OnDestroy()
    {
        LoginReplyApplier.LastMatchTold -= OnUnsettledSearchTold;
        base.OnDestroy();
    }

    private void OnUnsettledSearchTold(Authentication.LastmatchDetail detail)
    {
        LoginReplyApplier.LastMatchTold -= OnUnsettledSearchTold;
        if (_unsettledSearch is not { } search) return;
        _unsettledSearch = null;
        // A new search has its own screen, which reads the records itself; a match already on the board is its own.
        if (search != searchesSent || SceneManager.GetActiveScene().name == PlayerMatchScreen.MatchSceneName) return;
        if (detail is not { isLastMatchRunning: true, match: { } running } || Unplayable(running) is not null)
        {
            Debug.Log("The search left while the server was away was not made into a match; the wallet is the login's");
            return;
        }
        Debug.Log("The search left while the server was away became match " + running.matchId + "; into it");
        currentMatchDetail = running;
        PlayerStats.ActivateFreeUndo = true;
        PlayerPrefs.SetInt(GameKeys.RTDisconnectCount, 0);
        BackButtonHandler.Instance.disableBackButton = false;
        BackButtonHandler.Instance.ClearAllEvents();
        SceneManager.LoadSceneAsync(PlayerMatchScreen.MatchSceneName);
    }
}
