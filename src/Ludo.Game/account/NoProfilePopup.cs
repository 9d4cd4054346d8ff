namespace Ludo.Game.Account;

/// <summary>Stands in until the profile popup exists: it takes the figures and shows nothing.</summary>
public sealed class NoProfilePopup : IProfilePopup
{
    public PlayerStats opponentStatsSO { get; } = new();

    /// <summary>How often it was asked to show (the local player's and opponents' profiles).</summary>
    public int ShownLocal { get; private set; }
    public int ShownOpponent { get; private set; }

    public void SetInbox(bool show) { }

    public void Show(bool isLocalPlayer)
    {
        if (isLocalPlayer) ShownLocal++;
        else ShownOpponent++;
    }
}
