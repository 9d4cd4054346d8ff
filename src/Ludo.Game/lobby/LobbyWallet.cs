/*
 * Builds two balance counters under a root and keeps their texts equal to the stats object. Create
 * makes the counters, attaches the component to the root and hands it the texts. From then on
 * OnStatsUpdate drives Refresh, but only while the component is enabled.
 */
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

    /// <summary>
    /// Replace this only while disabled: OnDisable unsubscribes from the object held at that
    /// moment, so a swap in between would leave Refresh attached to the old one.
    /// </summary>
    public PlayerStats stats = PlayerStats.Shared;
    public Text? txtCoins;
    public Text? txtGems;

    public static LobbyWallet Create(Transform root)
    {
        var coins = TopCounter(CoinsName, root, ThemeSprites.Coin, -170);
        var gems = TopCounter(GemsName, root, ThemeSprites.Gem, 170);
        var wallet = root.gameObject.AddComponent<LobbyWallet>();
        wallet.txtCoins = coins;
        wallet.txtGems = gems;
        // OnEnable can run inside AddComponent, while both texts are still null and Refresh skips
        // them, so the first amounts are written here.
        wallet.Refresh();
        return wallet;
    }

    // Under the row of corner buttons, whatever the window's height.
    private static Text TopCounter(string name, Transform root, Sprite icon, float x)
    {
        var amount = UiTheme.CreateCounter(name, root, icon, "0", Vector2.Zero, 300);
        var rt = amount.transform.parent!.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
        rt.anchoredPosition = new Vector2(x, -300);
        return amount;
    }

    protected override void OnEnable()
    {
        stats.OnStatsUpdate += Refresh;
        // Catches up with changes raised while the component was disabled and not subscribed.
        Refresh();
    }

    protected override void OnDisable() => stats.OnStatsUpdate -= Refresh;

    public void Refresh()
    {
        if (txtCoins != null) txtCoins.text = FormatingUtility.minifyLong(stats.coins);
        if (txtGems != null) txtGems.text = FormatingUtility.minifyLong(stats.gems);
    }
}
