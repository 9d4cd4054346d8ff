using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Platform;
using Ludo.Game.Store;
using Ludo.Game.Store.Panel;
using Ludo.Game.Tests.Home;

namespace Ludo.Game.Tests.Store;

/// <summary>
/// The lobby with its store in the headless host (540 x 960, manual clock) against the real server on
/// a loopback port (see <see cref="HomeFixture"/>), this device logged in with the login reply applied
/// as the game applies it (the catalogue, the wallet), and the wallet first set on the server when asked.
/// </summary>
internal sealed class StorePanelFixture : IDisposable
{
    public const string Frame = StorePanel.FramePath;
    public const string Tabs = StorePanel.TabsPath;

    public HomeFixture Home { get; }
    public HeadlessHost Host => Home.Host;
    public IAP_Manager Store => IAP_Manager.instance ?? throw new InvalidOperationException("no store in the scene");
    public IAPUIHandler Panel => Store.Handler!;
    public ResourceUIHandler Resources => Panel.resourceUIHandler!;
    public PlayerStats Stats => PlayerStats.Shared;
    public int BackActions => BackButtonHandler.Instance.BackButtonCount;
    public IReadOnlyList<string> Screens => GameQuitAnalytics.instance.Screens;

    /// <param name="coins">The server wallet's coins before the login; the new player's when null.</param>
    public StorePanelFixture(long? coins = null, long? gems = null, long? tickets = null)
    {
        Home = new HomeFixture(login: false);
        try
        {
            Login();
            if (coins is not null || gems is not null || tickets is not null)
            {
                SetServerWallet(coins, gems, tickets);
                Login();
            }
            Host.OpenLobby();
            // The lobby's opening tweens and first counts settle before a test taps.
            Host.Advance(1f);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private void Login()
    {
        AuthenticationResponse? reply = null;
        Home.Client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => reply = r);
        Assert.True(Home.PumpUntil(() => reply is not null), "the device login should be answered");
        Assert.False(reply!.HasErrors, reply.Errors?.ToJsonString());
        Assert.NotNull(LoginReplyApplier.Apply(reply.JSONString, LoginReplyTargets.Shared(), NoSocialLogin.Instance, null));
    }

    private void SetServerWallet(long? coins, long? gems, long? tickets)
    {
        using var c = Home.Server.Services.Database.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "UPDATE wallets SET coins = COALESCE($c, coins), gems = COALESCE($g, gems), tickets = COALESCE($t, tickets) WHERE player_id = $p";
        cmd.Parameters.AddWithValue("$c", (object?)coins ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$g", (object?)gems ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$t", (object?)tickets ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$p", Home.UserId);
        Assert.Equal(1, cmd.ExecuteNonQuery());
    }

    /// <summary>Taps a control and lets the store's delayed layout and scroll run.</summary>
    public void Tap(string control)
    {
        Host.TapControl(control);
        Settle();
    }

    /// <summary>Opens the store as a screen does, and lets it settle.</summary>
    public void Open(StoreTab tab)
    {
        IAP_Manager.ShowIAPPopUp(tab);
        Settle();
    }

    public void Settle() => Host.Advance(0.5f);

    /// <summary>The ticket card of <paramref name="productId"/>.</summary>
    public IAPItem Card(string productId) =>
        Resources.TicketCards.Select(c => c.GetComponent<IAPItem>()!).Single(c => c.productData?.productId == productId);

    /// <summary>The tab whose background carries the highlight colour.</summary>
    public string Highlighted()
    {
        var p = Panel;
        var lit = new[] { ("RESOURCES", p.resourceTab), ("DICE", p.diceTab), ("EMOTES", p.emotesTab), ("CHAT", p.chatTab) }
            .Where(t => t.Item2!.color == p.bgHighlightColor).Select(t => t.Item1).ToList();
        return string.Join(",", lit);
    }

    public PopUpScreen? TopPopup => PopUpManager.Instance?.activePopupList.LastOrDefault();

    public void Dispose() => Home.Dispose();
}
