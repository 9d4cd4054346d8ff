using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Store.Panel;

namespace Ludo.Game.Store;

/// <summary>
/// The store of a scene that can show it (the lobby, the match), and the one way in:
/// <see cref="ShowIAPPopUp"/> opens the scene's store panel at a tab, or says in a toast that the store
/// needs the network. One per scene: a second one removes its own object as it wakes.
/// </summary>
public class IAP_Manager : Behaviour, IIAPStore
{
    public const string ScreenSuffix = "_store";
    public const string NoInternetToastKey = "key_no_internet_toastmsg";
    public const float OpenTime = 0.3f, CloseTime = 0.2f;

    /// <summary>The scene's store; none in a scene without one.</summary>
    public static IAP_Manager? instance { get; private set; }

    static IAP_Manager() => EngineLoop.RunStarted += static () => instance = null;

    /// <summary>Takes the openings in place of the scene's store (a test's recorder); null: the scene's store.</summary>
    public static IIAPStore? Store { get; set; }

    /// <summary>Opens the store at <paramref name="tab"/>; every screen that opens the store comes here.</summary>
    public static void ShowIAPPopUp(StoreTab tab)
    {
        if (Store is { } other) other.ShowIAPPopUp(tab);
        else if (instance is { } store) store.OpenAt(tab);
        else Debug.LogError("No store in the scene " + SceneManager.GetActiveScene().name + "; asked for the tab " + tab);
    }

    /// <summary>The store panel, over the whole canvas; it carries the tab switch.</summary>
    public RectTransform? storePanel;

    /// <summary>The visible panel inside <see cref="storePanel"/>, which the opening and closing scale.</summary>
    public RectTransform? panelFrame;

    public CanvasScaler? canvasScaler;
    public UIShopAlignment[] mUIShopAlignment = Array.Empty<UIShopAlignment>();
    public RectTransform? bodyTransform;
    public float bodyRectPositionYDefault = -52.5f;
    public float bodyRectPositionYOnOffer = -405f;
    public GameObject? offerPanel;
    public StoreTab currentTab = StoreTab.RESOURCES;

    /// <summary>The scene's one purchaser, which the tabs' cards buy through.</summary>
    public ItemPurchaser? purchaser;

    private Action? _backAction;
    private bool _open;

    /// <summary>True from the opening until the close button or the back key.</summary>
    public bool IsShowing => _open;

    public IAPUIHandler? Handler => storePanel?.GetComponent<IAPUIHandler>();

    private static string ScreenName => SceneManager.GetActiveScene().name + ScreenSuffix;

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void Start() => canvasScaler = GetComponent<CanvasScaler>();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    void IIAPStore.ShowIAPPopUp(StoreTab tab) => OpenAt(tab);

    /// <summary>Opens this store at <paramref name="tab"/>, or shows the no-network toast.</summary>
    public void OpenAt(StoreTab tab)
    {
        currentTab = tab;
        // Reported before the checks: a store that could not open is still where the player tried to go.
        GameQuitAnalytics.instance.AddScreen(ScreenName);
        if (!Reachable())
        {
            ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate(NoInternetToastKey));
            return;
        }
        SoundManager.Instance?.playBtnSound();
        if (!_open)
        {
            // Asked again while open (a quick second tap), the store only changes tab: one back action, one opening.
            _open = true;
            ShowPanel();
            _backAction ??= OnClickHideIAPPopUp;
            BackButtonHandler.Instance.AddBackbuttonEvent(_backAction);
        }
        Handler?.ShowStore(tab);
    }

    /// <summary>Opens at a tab without asking for the network or a login: for the preview scenes, which have neither.</summary>
    internal void OpenForPreview(StoreTab tab)
    {
        currentTab = tab;
        if (!_open)
        {
            _open = true;
            ShowPanel();
        }
        Handler?.ShowStore(tab);
    }

    /// <summary>The plain reachability check, and a backend that is connected with the player logged in.</summary>
    private static bool Reachable() =>
        GameServer.Reachability is { status: ReachabilityStatus.NetVerified }
        && GameServer.Backend is { } backend && backend.Connection.Available && backend.Authentication.UserId is not null;

    /// <summary>The close button and the store's back-key action.</summary>
    public void OnClickHideIAPPopUp()
    {
        // A second tap while it closes, or a stale action, must not pop another screen's back action.
        if (!_open) return;
        _open = false;
        SoundManager.Instance?.playBtnSound();
        if (Handler is { } handler)
        {
            handler.CloseCurrentTab();
            handler.currentTab = StoreTab.NONE;
        }
        HidePanel();
        // By identity: the store's own action, even if another screen's was left above it.
        BackButtonHandler.Instance.RemoveEvent(_backAction!);
        GameQuitAnalytics.instance.RemoveScreen(ScreenName);
    }

    private void ShowPanel()
    {
        if (storePanel == null) return;
        storePanel.gameObject.SetActive(true);
        storePanel.SetAsLastSibling();
        if (panelFrame == null) return;
        Tween.Cancel(panelFrame.gameObject);
        panelFrame.localScale = new Vector3(0.6f, 0.6f, 1);
        Tween.Scale(panelFrame.gameObject, Vector3.One, OpenTime).SetEase(Ease.OutBack);
    }

    private void HidePanel()
    {
        if (storePanel == null) return;
        var root = storePanel.gameObject;
        if (panelFrame == null)
        {
            root.SetActive(false);
            return;
        }
        Tween.Cancel(panelFrame.gameObject);
        Tween.Scale(panelFrame.gameObject, new Vector3(0.6f, 0.6f, 1), CloseTime).SetEase(Ease.InBack).SetOnComplete(() =>
        {
            // Opened again meanwhile: the opening's tween has taken over.
            if (!_open) root.SetActive(false);
        });
    }

    /// <summary>Retry of a no-network popup over the store (nothing in the game opens one): the store again at its tab.</summary>
    public void OnNetworkFailRetryClicked(int button) => ReopenFromPopup();

    /// <summary>The back key of that popup: the same as its retry.</summary>
    public void HandleNoNetworkPopupBackKey() => ReopenFromPopup();

    private void ReopenFromPopup()
    {
        PopUpManager.Instance?.Hide();
        // The popup's own action by identity, before the store pushes its new one.
        BackButtonHandler.Instance.RemoveEvent(HandleNoNetworkPopupBackKey);
        ShowIAPPopUp(currentTab);
    }
}
