using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Lobby;

/// <summary>The lobby's coins and gems, from the wallet (the login reply fills it), following every change.</summary>
public class LobbyWallet : Behaviour
{
    public const string CoinsName = "WalletCoins";
    public const string GemsName = "WalletGems";

    public PlayerStats stats = PlayerStats.Shared;
    public Text? txtCoins;
    public Text? txtGems;

    public static LobbyWallet Create(Transform root)
    {
        var coins = UiTheme.CreateCounter(CoinsName, root, ThemeSprites.Coin, "0", new Vector2(-200, 860));
        var gems = UiTheme.CreateCounter(GemsName, root, ThemeSprites.Gem, "0", new Vector2(200, 860));
        var wallet = root.gameObject.AddComponent<LobbyWallet>();
        wallet.txtCoins = coins;
        wallet.txtGems = gems;
        wallet.Refresh();
        return wallet;
    }

    protected override void OnEnable()
    {
        stats.OnStatsUpdate += Refresh;
        Refresh();
    }

    protected override void OnDisable() => stats.OnStatsUpdate -= Refresh;

    public void Refresh()
    {
        if (txtCoins != null) txtCoins.text = FormatingUtility.minifyLong(stats.coins);
        if (txtGems != null) txtGems.text = FormatingUtility.minifyLong(stats.gems);
    }
}
