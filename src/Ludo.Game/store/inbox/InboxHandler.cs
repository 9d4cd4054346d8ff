/*
 * Shows a notice in a modal that springs open, and reports each opening to two analytics services.
 * Create builds the hierarchy and leaves it inactive. The parameterless Show ends in the
 * two-argument one, which fills the widgets, pushes Hide as a back action and starts the growing
 * tween. Hide pops that action and shrinks the panel, and Closed then deactivates the object and
 * may run the stored callback. IsOpen, derived from the active flag and _closing, keeps the pushes
 * and pops paired.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Store.Inbox;

/// <summary>
/// The what's-new panel: one notice of the login reply, a picture and a text. Its button checks the network first;
/// the lobby's popup chain opens it without checks and goes on when it closes.
/// </summary>
public class InboxHandler : Behaviour
{
    public const string ReachabilityTag = "Inbox";
    public const string NoInternetToastKey = "key_no_internet_toastmsg";
    public const string SlowInternetToastKey = "key_slow_internet_toastmsg";
    public const string ClickEvent = "inbox_click";
    public const float OpenTime = 0.35f;
    public const float CloseTime = 0.2f;

    public NewUpdateSO? newUpdateSO;
    public Transform? panel;
    public Image? updateImage;
    public Text? updateDesc;
    public Action? defaultOpnerCallback;
    public bool shouldShowDefaultOpner;

    /// <summary>
    /// A missing reachability service counts as no connection.
    /// </summary>
    public Func<string, bool> connectionVerified = static tag => GameServer.Reachability?.CheckForInternet(tag) ?? false;

    /// <summary>
    /// True from Hide until Closed, while the object is still active for the shrinking tween.
    /// IsOpen is false in that time, so a second Hide does nothing and Show can already reopen the
    /// panel.
    /// </summary>
    private bool _closing;

    public bool IsOpen => gameObject.activeSelf && !_closing;

    /// <summary>
    /// A notice assigned to this panel wins over the shared one.
    /// </summary>
    private NewUpdateSO Notice => newUpdateSO ?? NewUpdateSO.Shared;

    /// <summary>The inbox button.</summary>
    public void Show()
    {
        SoundManager.Instance?.playBtnSound();
        if (!connectionVerified(ReachabilityTag))
        {
            ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate(NoInternetToastKey));
            return;
        }
        if (GameServer.Backend is not { } backend || !backend.Connection.Available || backend.Authentication.UserId is null)
        {
            ShowToast.Instance?.ShowToastOnUiThread(Localization.Translate(SlowInternetToastKey));
            return;
        }
        // With false and no callback, closing a panel opened by the button starts nothing else.
        Show(false, null);
    }

    public void Show(bool automatic, Action? callback)
    {
        // A second opening while open would push a second back action that no close removes.
        if (IsOpen) return;
        shouldShowDefaultOpner = automatic;
        defaultOpnerCallback = callback;
        var notice = Notice;
        // An unknown or malformed picture name gives null, which also clears the picture of an
        // earlier opening.
        if (updateImage != null) updateImage.sprite = InboxPictures.Load(notice.imageId);
        if (updateDesc != null) updateDesc.text = string.IsNullOrEmpty(notice.description) ? "" : Localization.Translate(notice.description);
        // The version is stored on opening, not on closing.
        PlayerPrefs.SetInt(GameKeys.newUpdatesVersion, notice.version);

        _closing = false;
        gameObject.SetActive(true);
        BackButtonHandler.Instance.AddBackbuttonEvent(Hide);
        if (panel != null)
        {
            // A shrink still running from Hide must stop here, or it would work against the
            // growing tween on the reopened panel.
            Tween.Cancel(panel.gameObject);
            panel.localScale = Vector3.Zero;
            Tween.Scale(panel.gameObject, Vector3.One, OpenTime).SetEase(Ease.Spring);
        }

        var how = automatic ? "auto" : "open";
        CustomAnalytics.SendCustomEvent(ClickEvent, new() { [ClickEvent] = how });
        ZarvoAnalytics.Instance?.LogEvent(ClickEvent, new ZarvoAnalyticsParameters { param1 = how });
    }

    /// <summary>The close button and the back key.</summary>
    public void Hide()
    {
        if (!IsOpen) return;
        _closing = true;
        // This takes off the newest action, whichever it is, so the one pushed by Show must still
        // be on top.
        BackButtonHandler.Instance.RemoveLatestEvent();
        if (panel == null)
        {
            Closed();
            return;
        }
        Tween.Cancel(panel.gameObject);
        Tween.Scale(panel.gameObject, Vector3.Zero, CloseTime).SetEase(Ease.Spring).SetOnComplete(Closed);
    }

    public void ShowInboxMessage() { }

    public void HideMsgPopUp() { }

    private void Closed()
    {
        // True only through the engine's own null comparison, for a component destroyed before the
        // tween ended.
        if (this == null) return;
        _closing = false;
        gameObject.SetActive(false);
        // Copied and cleared before the call, so a callback that opens this panel again does not
        // have its new callback wiped.
        var callback = defaultOpnerCallback;
        defaultOpnerCallback = null;
        if (callback != null && shouldShowDefaultOpner) callback();
    }

    /// <summary>Builds the panel in the theme under <paramref name="parent"/> (a canvas), closed.</summary>
    public static InboxHandler Create(Transform parent)
    {
        var (root, _, body) = UiTheme.CreateModalPanel(nameof(InboxHandler), parent, Vector2.Zero, new Vector2(860, 980));
        body.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = "key_whats_new";
        var content = body.Find("Body")!;
        var image = UiTheme.CreateIcon("UpdateImage", content, null, new Vector2(0, 170), new Vector2(720, 400), preserveAspect: true);
        var desc = UiTheme.CreateLabel("UpdateDesc", content, "", TypeSizes.Body, Palette.TextDark, alignment: TextAnchor.MiddleCenter);
        desc.rectTransform.Stretch(left: 60, bottom: 60, right: 60, top: 480); // below the picture

        var inbox = root.gameObject.AddComponent<InboxHandler>();
        inbox.panel = body;
        inbox.updateImage = image;
        inbox.updateDesc = desc;
        UiTheme.CreateCloseButton(body).onClick.AddListener(inbox.Hide);
        // Zero scale and inactive is the state that Hide leaves behind, so the first Show starts
        // like any later one.
        body.localScale = Vector3.Zero;
        root.gameObject.SetActive(false);
        return inbox;
    }
}
