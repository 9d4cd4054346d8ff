namespace Ludo.Game.Store;

/// <summary>
/// The low-funds popup of the lobby: tells the player which balance is short and by how much. Its close
/// and continue buttons (and the back key) run the continue action, once; its buy button opens the store
/// instead and does not run it.
/// </summary>
public interface IMissingResources
{
    /// <summary>Fills and shows the popup; each call replaces what the last one gave.</summary>
    /// <param name="required">The amount missing (coins and gems); for tickets the caller also gives <paramref name="requiredTickets"/>.</param>
    /// <param name="continueButtoncallback">Run once when the popup is closed or continued; none for a popup that only informs.</param>
    /// <param name="requiredTickets">"held/needed" for the tickets popup, "" otherwise.</param>
    /// <param name="shouldShowWatchAdsButton">Whether a rewarded video for coins may be offered.</param>
    /// <param name="sourceofloss">Where the shortfall came from, for the analytics.</param>
    void SetLowResourcePopUp(TypeOfResource type, int required, Action? continueButtoncallback, string requiredTickets,
        bool shouldShowWatchAdsButton, string sourceofloss);

    /// <summary>Whether the popup is open.</summary>
    bool IsShowing { get; }
}
