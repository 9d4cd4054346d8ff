using System.Collections;
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Store;

/// <summary>
/// The one place goods are bought: a "Purchase" log event with the catalogue entry's product id and the
/// currency, whose reply sets the wallet. The buying screen checks the balance first and finishes its
/// own work in the call-back, which runs only after a successful reply.
/// </summary>
/// <remarks>
/// The loading overlay covers the screen (and the back key) while a purchase waits. A reply that never
/// comes must not leave it there, so each purchase has a time-out on the engine's clock: it closes the
/// overlay with the no-internet toast. A reply that comes after it still sets the wallet (the server has
/// charged) and makes the goods the player's, but calls nothing back, since its screen has moved on: every
/// screen that shows the goods hears of it through <see cref="LateGranted"/> and finishes the purchase.
/// </remarks>
public partial class ItemPurchaser : Behaviour
{
    public const string PurchaseEvent = "Purchase";
    public const string CoinsCurrency = "coins";
    public const string GemsCurrency = "gems";
    public const string TicketsCurrency = "tickets";
    public const string ReachabilityTag = "ItemPurchaser";
    public const string NoInternetToastKey = "key_no_internet_toastmsg";
    public const string AnalyticsEvent = "IAP_Purchase";

    /// <summary>The wallet the reply is written into.</summary>
    public PlayerStats playerStatsSobj = PlayerStats.Shared;

    /// <summary>Raised after every successful purchase, after the buying screen's call-back.</summary>
    public event Action? OnPurchaseProcessCompleted;

    /// <summary>
    /// A purchase whose reply came after its time-out was granted: the wallet is set and the goods it names are
    /// recorded as owned; the screens that show those goods finish the purchase on screen.
    /// </summary>
    public static event Action<Response>? LateGranted;

    // A new run's screens listen afresh.
    static ItemPurchaser() => EngineLoop.RunStarted += static () => LateGranted = null;

    /// <summary>The call-back of the purchase in progress; each purchase replaces it.</summary>
    public Action<Response>? purchaseCallback;

    /// <summary>
    /// How long a purchase waits for its reply, in seconds of the engine's unscaled clock; shorter than the
    /// backend client's own request time-out, so the screen is freed first.
    /// </summary>
    public float replyTimeoutSeconds = 10f;

    /// <summary>Whether the internet is verified for a tag; the reachability checker unless a test says otherwise.</summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    /// <summary>The purchase the overlay is shown for; none once it is answered or timed out.</summary>
    private PendingPurchase? _waiting;

    private int _lastId;

    /// <summary>True while a purchase waits for its reply (and the overlay is shown for it).</summary>
    public bool IsWaitingForReply => _waiting is not null;

    private sealed class PendingPurchase(int id, string productId, Action<Response>? callback)
    {
        public int Id { get; } = id;
        public string ProductId { get; } = productId;
        public Action<Response>? Callback { get; } = callback;
        public bool Answered { get; set; }
        public bool TimedOut { get; set; }
        public Routine? Timer { get; set; }
    }

    /// <summary>Buys <paramref name="productId"/> paying with <paramref name="purchaseType"/> ("coins" or "gems").</summary>
    public void Purchase(string productId, string purchaseType, Action<Response> callback)
    {
        ActivityIndicator.Instance?.Active();
        purchaseCallback = callback;
        if (!connectionVerified(ReachabilityTag))
        {
            ShowNoInternetPopup();
            return;
        }
        ConsumeProduct("", productId, purchaseType);
    }

    /// <summary>Sends the "Purchase" request; the reply goes to the call-back that is set now.</summary>
    public void ConsumeProduct(string receipt, string productId, string purchaseType)
    {
        if (GameServer.Backend is not { } backend)
        {
            Debug.LogError("Purchase of " + productId + ": no game backend to send it to");
            ActivityIndicator.Instance?.DeActive();
            return;
        }
        var pending = new PendingPurchase(++_lastId, productId, purchaseCallback);
        _waiting = pending;
        // The time-out runs before the request is sent, so that no reply can come before it.
        pending.Timer = StartCoroutine(TimeOut(pending));
        var request = new LogEventRequest(PurchaseEvent)
            .SetEventAttribute("receipt", receipt)
            .SetEventAttribute("productId", productId)
            .SetEventAttribute("purchaseType", purchaseType);
        backend.LogEvents.LogEvent(request, reply => OnReply(pending, reply));
    }

    /// <summary>The no-internet popup's button.</summary>
    public void OnOKClicked(int button)
    {
        ActivityIndicator.Instance?.DeActive();
        PopUpManager.Instance?.Hide();
    }

    private void ShowNoInternetPopup()
    {
        if (PopUpManager.Instance is not { } popups)
        {
            Debug.LogWarning("ItemPurchaser: no internet and no popup service to say so");
            ActivityIndicator.Instance?.DeActive();
            return;
        }
        popups.ShowNoInternet(GameKeys.NW_BUTTON_OK, OnOKClicked);
    }

    private IEnumerator TimeOut(PendingPurchase pending)
    {
        yield return new WaitForSecondsRealtime(replyTimeoutSeconds);
        if (pending.Answered) yield break;
        pending.TimedOut = true;
        Debug.LogWarning("Purchase of " + pending.ProductId + ": no reply after " + replyTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        // An older purchase's time-out leaves a newer purchase's overlay alone.
        if (!ReferenceEquals(_waiting, pending)) yield break;
        _waiting = null;
        ActivityIndicator.Instance?.DeActive();
        ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate(NoInternetToastKey));
    }

    protected override void OnDestroy()
    {
        // The screen is gone: a reply still to come only sets the wallet.
        if (_waiting is { } pending) pending.TimedOut = true;
        _waiting = null;
    }

    private void OnReply(PendingPurchase pending, LogEventResponse reply)
    {
        pending.Answered = true;
        bool late = pending.TimedOut;
        if (!late && pending.Timer is { } timer) StopCoroutine(timer);
        try
        {
            if (reply.HasErrors)
            {
                Debug.Log("Purchase of " + pending.ProductId + " refused: " + reply.Errors!.ToJsonString());
                return;
            }
            var response = ReadResponse(reply);
            if (response is null) return;
            Apply(pending, response, late);
        }
        finally
        {
            if (!late && ReferenceEquals(_waiting, pending))
            {
                _waiting = null;
                ActivityIndicator.Instance?.DeActive();
            }
        }
    }

    /// <summary>The reply's successful response with its three balance pairs, or none ("Fail Verification" logged).</summary>
    private static Response? ReadResponse(LogEventResponse reply)
    {
        var json = reply.ScriptData?.ToJsonString();
        var result = json is null ? null : GameJson.Deserialize<PurschaseResult>(json, "The purchase reply");
        Debug.Log("response : " + (json ?? "none"));
        var response = result?.response;
        Debug.Log("verificationResult.response.isSuccess : " + (response?.isSuccess ?? false));
        if (response is not { isSuccess: true })
        {
            Debug.Log("Fail Verification");
            return null;
        }
        if (response.data is not { coins: not null, gems: not null, ticket: not null })
        {
            Debug.LogError("The purchase reply lacks its coins, gems or ticket balances; nothing is applied");
            Debug.Log("Fail Verification");
            return null;
        }
        return response;
    }

    private void Apply(PendingPurchase pending, Response response, bool late)
    {
        var data = response.data!;
        int coinsEarned = data.coins!.current - data.coins.prev;
        int gemsEarned = data.gems!.current - data.gems.prev;
        int ticketsEarned = data.ticket!.current - data.ticket.prev;

        // The server's balances win over whatever the client showed.
        playerStatsSobj.coins = data.coins.current;
        playerStatsSobj.gems = data.gems.current;
        playerStatsSobj.tickets = data.ticket.current;

        // The goods the server granted are the player's before any screen hears of it, so that screens only redraw.
        RecordGoods(data);
        if (late)
        {
            Debug.LogWarning("Purchase of " + pending.ProductId + ": the reply came after its time-out; the wallet is set from it, nothing is called back");
            LateGranted?.Invoke(response);
        }
        else
        {
            try
            {
                pending.Callback?.Invoke(response);
            }
            finally
            {
                RaisePurchaseProcessCompleted();
            }
        }
        ReportEarnings(pending.ProductId, coinsEarned, gemsEarned, ticketsEarned, data);
    }

    // The one place bought goods are recorded: the skin or the chat pack the server granted is the player's.
    internal static void RecordGoods(Data data)
    {
        if (data.dice?.productId is { Length: > 0 } dice && !Content.AllDiceSO.Shared.ownedDices.Contains(dice))
            Content.AllDiceSO.Shared.ownedDices.Add(dice);
        foreach (var (chat, pack) in new[] { (ChatData.Emoji, data.emojipack?.productId), (ChatData.Text, data.textpack?.productId) })
        {
            if (string.IsNullOrEmpty(pack)) continue;
            if (!chat.ownedPacks.Contains(pack)) chat.ownedPacks.Add(pack);
            foreach (var phrase in chat.chatPhrases.Where(p => p is not null && p.productId == pack)) phrase.purchaseType = e_PurchaseType.Free;
        }
    }

    private void RaisePurchaseProcessCompleted()
    {
        if (OnPurchaseProcessCompleted is { } completed)
        {
            Debug.Log("OnPurchaseProcessCompleted != null");
            completed();
        }
        else
        {
            Debug.Log("OnPurchaseProcessCompleted == null");
        }
    }

    /// <summary>One earn report for each currency the purchase added to, in the order coins, gems, tickets.</summary>
    internal void ReportEarnings(string productId, int coins, int gems, int tickets, Data data)
    {
        if (coins > 0) ReportEarning(productId, CoinsCurrency, coins, 0, 0, data);
        if (gems > 0) ReportEarning(productId, GemsCurrency, 0, gems, 0, data);
        if (tickets > 0) ReportEarning(productId, TicketsCurrency, 0, 0, tickets, data);
    }

    private void ReportEarning(string productId, string currency, int coins, int gems, int tickets, Data data)
    {
        int value = coins + gems + tickets;
        CustomAnalytics.SendEvent(e_Sdk_default_events.earn_virtual_currency, new Dictionary<string, object?>
        {
            ["virtual_currency_name"] = currency,
            ["value"] = value,
            ["source_of_income"] = "iap",
            ["productid"] = productId,
        });
        ZarvoAnalytics.Instance?.LogEvent(AnalyticsEvent, new ZarvoAnalyticsParameters
        {
            param1 = "success",
            param2 = productId,
            param4 = "",
            param5 = "",
            param7 = playerStatsSobj.DisplayName,
            param8 = Text(value),
            param10 = "Source",
            param11 = "",
            param12 = "",
            param14 = Text(coins) + "_" + Text(data.coins?.current ?? 0),
            param15 = Text(gems) + "_" + Text(data.gems?.current ?? 0),
            param16 = Text(tickets) + "_" + Text(data.ticket?.current ?? 0),
        });
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
