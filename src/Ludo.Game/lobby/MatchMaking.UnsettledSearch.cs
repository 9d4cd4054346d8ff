using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;

namespace Ludo.Game.Lobby;

public partial class MatchMaking
{
    // A search the player left while the server was away (its end was asked and not answered): the server may have
    // made it into a match meanwhile, whose push the socket missed and whose fee is in it. The next record of the last
    // match (a login's, or the resumed session's) says so, and the player is taken into that match from wherever the
    // waiting screen left it.
    private int? _unsettledSearch;

    /// <summary>
    /// The waiting screen was left without the server's word on search <paramref name="search"/> (a number of
    /// <see cref="searchesSent"/>): the next record of the last match decides, unless another search has begun by then.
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
        if (_unsettledSearch is not { } search)
        {
            LoginReplyApplier.LastMatchTold -= OnUnsettledSearchTold;
            return;
        }
        // A new search has its own screen, which reads the records itself; a match already on the board is its own.
        bool elsewhere = search != searchesSent || SceneManager.GetActiveScene().name == PlayerMatchScreen.MatchSceneName;
        if (!elsewhere && LoginReplyApplier.RunsWithoutToken(detail))
        {
            // A match runs whose seat has been connected (the record brings no token for it): a login brings one.
            Debug.Log("The search left while the server was away is in a running match without its token here; logging in for it");
            Reconnection.Instance?.CheckFBAndLogin();
            return;
        }
        LoginReplyApplier.LastMatchTold -= OnUnsettledSearchTold;
        _unsettledSearch = null;
        if (elsewhere) return;
        if (detail is not { isLastMatchRunning: true, match: { } running } || Unplayable(running) is not null)
        {
            // Its fee went back there; a resumed session brings no wallet, so the server is asked for it (the search
            // it holds no more stays ended).
            Debug.Log("The search left while the server was away was not made into a match; the wallet is asked of the server");
            var stats = PlayerStats.Shared;
            EndSearch(reply =>
            {
                if (reply?.PlayerProfileData is not { } wallet) return;
                stats.coins = wallet.coins;
                stats.gems = wallet.gems;
            });
            return;
        }
        Debug.Log("The search left while the server was away became match " + running.matchId + "; into it");
        EnterFoundMatch(running, PlayerStats.Shared, running.matchData!.TotalPlayer, SecondsSinceSearch);
    }
}
