using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;

namespace Ludo.Game.Match;

/// <summary>Keeps a text on the wallet's coins (short form) while it is shown.</summary>
public class WalletCoinsText : Behaviour
{
    public Text? amount;
    public PlayerStats playerStats = PlayerStats.Shared;

    protected override void OnEnable()
    {
        playerStats.OnStatsUpdate += Refresh;
        Refresh();
    }

    protected override void OnDisable() => playerStats.OnStatsUpdate -= Refresh;

    private void Refresh()
    {
        if (amount != null) amount.text = FormatingUtility.minifyLong(playerStats.coins);
    }
}
