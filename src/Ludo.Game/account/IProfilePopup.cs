namespace Ludo.Game.Account;

/// <summary>
/// The profile popup as a seat view opens it: an opponent's figures go into <see cref="opponentStatsSO"/>
/// first, then <see cref="Show"/> with true for the local player's own profile.
/// </summary>
public interface IProfilePopup
{
    /// <summary>The figures shown for an opponent.</summary>
    PlayerStats opponentStatsSO { get; }

    void SetInbox(bool show);

    void Show(bool isLocalPlayer);
}
