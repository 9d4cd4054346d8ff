using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Foundation.Popups;

/// <summary>
/// The app-wide modal popup service. Views are pooled per layout and stacked: the newest is drawn on
/// top over a dim background, and closing takes the topmost. Each popup is reported as a screen and,
/// except the scrolling layout, shows a banner while open. Callers close their popups themselves in
/// their callback. The service also keeps the share pictures that share buttons attach.
/// </summary>
public class PopUpManager : KeptSingleton<PopUpManager>
{
    public const string ShareImageName = "ShareImage";
    public const int ShareImageCount = 3;


    public List<PopUpScreen> popupTemplatesList = new();
    public List<PopUpScreen> inactivePopupList = new();
    public List<PopUpScreen> activePopupList = new();
    public PopUpScreen? currentPopup;
    public Transform? parentCanvas;
    public Vector3 instantiatePos;
    public Transform? TransparentBG;

    // Stock body pictures for callers.
    public Sprite? iconForceUpdate, iconLevelUp, iconNoNetwork, iconMatchNotFound, iconGems, iconQuit;
    public Sprite? insufficientGems, insufficientCoins, insufficientTickets, iconOutofAutoMoves, iconNoAdFound;

    /// <summary>The share-picture cache.</summary>
    public List<Texture2D> shareImages = new();

    /// <summary>The download addresses of the share pictures.</summary>
    public string[] ImageUrlLinks = Array.Empty<string>();

    /// <summary>The analytics screen name of the last popup shown.</summary>
    public string AnalyticsScreenName = "";

    private int _made;

    public static PopUpManager? Instance => Registered;

    // ----- showing -----

    /// <summary>A one-button popup (button 1, which reports 0).</summary>
    public PopUpScreen? Show(string _message, string _button1text, Action<int>? _callback, PopupType _type, string _title,
        bool headerCrossBtn = false, Sprite? bodySprite = null, int Levelnumber = 0)
    {
        Debug.Log("PopUp Show _title: " + _title + " , _message : " + _message);
        Debug.Log("popUp : " + _type);
        return ShowWithButtons(_message, _button1text, null, null, _callback, _type, _title, headerCrossBtn, bodySprite, Levelnumber);
    }

    /// <summary>The no-internet popup: its message, title and picture, and one button (reports 0) with the text of <paramref name="buttonKey"/>.</summary>
    public PopUpScreen? ShowNoInternet(string buttonKey, Action<int>? callback) =>
        Show(Localization.Translate("key_no_internet_msg"), Localization.Translate(buttonKey), callback,
            PopupType.IMAGE, Localization.Translate("key_no_internet_header"), false, iconNoNetwork);

    /// <summary>The no-internet popup with two buttons: button 2 (reports 1) and button 3 (reports 2) with the texts of the keys.</summary>
    public PopUpScreen? ShowNoInternet(string button2Key, string button3Key, Action<int>? callback) =>
        Show(Localization.Translate("key_no_internet_msg"), Localization.Translate(button2Key), Localization.Translate(button3Key), callback,
            PopupType.IMAGE, Localization.Translate("key_no_internet_header"), false, iconNoNetwork);

    /// <summary>The quit question: the quit title and picture over the text of <paramref name="messageKey"/>, Yes (reports 1) and No (reports 2).</summary>
    public PopUpScreen? ShowQuitQuestion(string messageKey, Action<int>? callback) =>
        Show(Localization.Translate(messageKey), Localization.Translate("key_yes"), Localization.Translate("key_no"), callback,
            PopupType.IMAGE, Localization.Translate("key_quit_notification_header"), false, iconQuit);

    /// <summary>A two-button popup: button 2 (the affirmative answer, 1) and button 3 (the negative one, 2).</summary>
    public PopUpScreen? Show(string _message, string _button2text, string _button3text, Action<int>? _callback, PopupType _type,
        string _title, bool headerCrossBtn = false, Sprite? bodySprite = null)
    {
        Debug.Log("Show _message : " + _message);
        return ShowWithButtons(_message, null, _button2text, _button3text, _callback, _type, _title, headerCrossBtn, bodySprite, 0);
    }

    /// <summary>A three-button popup; the header close button is left as it was.</summary>
    public PopUpScreen? Show(string _message, string _button1text, string _button2text, string _button3text, Action<int>? _callback,
        PopupType _type, string _title, Sprite? bodySprite = null)
    {
        return ShowWithButtons(_message, _button1text, _button2text, _button3text, _callback, _type, _title, null, bodySprite, 0);
    }

    /// <summary>
    /// The common path of the layouts: a button shows when it has a text. The header close button is
    /// switched only when <paramref name="headerCrossBtn"/> is given.
    /// </summary>
    private PopUpScreen? ShowWithButtons(string message, string? button1, string? button2, string? button3, Action<int>? callback,
        PopupType type, string title, bool? headerCrossBtn, Sprite? bodySprite, int level)
    {
        var screenName = SceneManager.GetActiveScene().name + "_" + title;
        AnalyticsScreenName = screenName;
        GameQuitAnalytics.instance.AddScreen(screenName);
        var view = Take(type);
        if (view is null)
        {
            // Nothing opened, so nothing will close it: its screen must not stay on the stack.
            GameQuitAnalytics.instance.RemoveScreen(screenName);
            return null;
        }
        SetButton(view.button1, view.button1Text, button1);
        SetButton(view.button2, view.button2Text, button2);
        SetButton(view.button3, view.button3Text, button3);
        if (headerCrossBtn is { } cross) view.HeaderCrossBtn?.SetActive(cross);
        return Finish(view, screenName, callback, message, title, type, bodySprite, level);
    }

    private PopUpScreen? Take(PopupType type)
    {
        var view = GetPopupToShow(type);
        if (view is null) return null;
        TransparentBG?.gameObject.SetActive(true);
        return view;
    }

    private static void SetButton(GameObject? button, Text? label, string? text)
    {
        if (button == null) return;
        button.SetActive(text is not null);
        if (text is not null && label != null) label.text = text;
    }

    private PopUpScreen Finish(PopUpScreen view, string screenName, Action<int>? callback, string message, string title, PopupType type,
        Sprite? bodySprite, int level)
    {
        view.analyticsScreenName = screenName;
        foreach (var b in new[] { view.button1, view.button2, view.button3 })
            if (b?.GetComponent<Button>() is { } button) UiTheme.SetInteractable(button, true);
        view.LayoutButtons();
        view.buttonClickCallback = callback;
        view.SetMessage(message);
        if (view.titleText != null) view.titleText.text = title ?? "";
        if (type == PopupType.IMAGE) view.SetBodyImage(bodySprite);
        view.SetLevelNumber(level);
        currentPopup = view;
        view.transform.SetAsLastSibling();
        view.Show();
        KeepDimUnderTop();
        CustomAnalytics.SetCurrentScreen(title ?? "");
        return view;
    }

    /// <summary>
    /// A pooled view of the type, else a new one from its template. Views are never destroyed: the pool
    /// grows to the largest number of popups of each type open at once.
    /// </summary>
    public PopUpScreen? GetPopupToShow(PopupType _type)
    {
        PopUpScreen? view = null;
        for (int i = 0; i < inactivePopupList.Count; i++)
        {
            if (inactivePopupList[i].mytype != _type) continue;
            view = inactivePopupList[i];
            inactivePopupList.RemoveAt(i);
            break;
        }
        if (view is null)
        {
            var template = popupTemplatesList.FirstOrDefault(t => t.mytype == _type);
            if (template is null)
            {
                Debug.LogError("PopUpManager: no popup template of type " + _type);
                return null;
            }
            var go = GameObject.Instantiate(template.gameObject, parentCanvas ?? transform);
            go.name = "PopUp_" + _type + "_" + ++_made;
            go.SetActive(false);
            if (go.transform is RectTransform rt) rt.anchoredPosition = new Vector2(instantiatePos.X, instantiatePos.Y);
            view = go.GetComponent<PopUpScreen>()!;
        }
        activePopupList.Add(view);
        return view;
    }

    // ----- closing -----

    /// <summary>Closes the topmost popup.</summary>
    public void Hide()
    {
        if (activePopupList.Count > 0)
        {
            var top = activePopupList[^1];
            // The closing popup's own name leaves the screen stack, whichever popup was shown last.
            GameQuitAnalytics.instance.RemoveScreen(top.analyticsScreenName);
            top.Hide();
            inactivePopupList.Add(top);
            activePopupList.RemoveAt(activePopupList.Count - 1);
        }
        currentPopup = activePopupList.Count > 0 ? activePopupList[^1] : null;
        if (currentPopup is null)
        {
            TransparentBG?.gameObject.SetActive(false);
            return;
        }
        KeepDimUnderTop();
        // The popup under the closed one is still open, so its banner comes back.
        currentPopup.ShowBanner();
    }

    /// <summary>Closes every open popup.</summary>
    public void HideAll()
    {
        foreach (var view in activePopupList)
        {
            GameQuitAnalytics.instance.RemoveScreen(view.analyticsScreenName);
            view.Hide();
            inactivePopupList.Add(view);
        }
        activePopupList.Clear();
        TransparentBG?.gameObject.SetActive(false);
        currentPopup = null;
    }

    public bool IsPopupActive() => activePopupList.Count > 0;

    public void UpdateMessage(PopUpScreen? popUpScreen, string message)
    {
        if (popUpScreen == null) return;
        popUpScreen.SetMessage(message);
    }

    public void UpdateButtonInteractive(PopUpScreen? popUpScreen, bool button1Interactive, bool button2Interactive, bool button3Interactive)
    {
        if (popUpScreen == null) return;
        void Set(GameObject? b, bool on)
        {
            if (b?.GetComponent<Button>() is { } button) UiTheme.SetInteractable(button, on);
        }
        Set(popUpScreen.button1, button1Interactive);
        Set(popUpScreen.button2, button2Interactive);
        Set(popUpScreen.button3, button3Interactive);
    }

    /// <summary>The dim lies right under the topmost popup, so older popups below it cannot be pressed.</summary>
    private void KeepDimUnderTop()
    {
        if (TransparentBG == null || currentPopup == null) return;
        TransparentBG.SetAsLastSibling();
        currentPopup.transform.SetAsLastSibling();
    }

    // ----- share pictures -----

    public Texture2D? GetRandomShareImage() =>
        shareImages.Count == 0 ? null : shareImages[Random.Shared.Next(shareImages.Count)];

    protected override void Start()
    {
        shareImages = new List<Texture2D>();
        for (int i = 0; i < ImageUrlLinks.Length; i++)
        {
            var name = ShareImageName + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var path = SharePicturePath(name);
            if (File.Exists(path) && ReadCached(path, name) is { } cached)
            {
                shareImages.Add(cached);
                continue;
            }
            Download(ImageUrlLinks[i], name);
        }
    }

    public static string SharePicturePath(string name) => Application.persistentDataPath + "/" + name + ".jpg";

    private static Texture2D? ReadCached(string path, string name)
    {
        try
        {
            var tex = Texture2D.Decode(File.ReadAllBytes(path), name);
            if (tex is not null)
            {
                tex.KeepLoaded = true;
                return tex;
            }
            // A damaged file is fetched again rather than kept.
            Debug.LogError("Share picture " + path + " is not a picture; downloading it again");
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Share picture " + path + " could not be read: " + e.Message);
        }
        return null;
    }

    private void Download(string url, string name)
    {
        if (string.IsNullOrEmpty(url)) return;
        WebRequest.GetImage(url).SendWebRequest(request =>
        {
            if (request.result != WebRequestResult.Success)
            {
                Debug.LogError("Share picture " + name + ": " + request.error);
                return;
            }
            if (this == null) return;
            var tex = Texture2D.Decode(request.data, name);
            if (tex is null)
            {
                Debug.LogError("Share picture " + name + " from " + url + " is not a picture; not kept");
                return;
            }
            tex.KeepLoaded = true;
            shareImages.Add(tex);
            try
            {
                var path = SharePicturePath(name);
                var temp = path + ".part";
                File.WriteAllBytes(temp, request.data);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("Share picture " + name + " could not be saved: " + e.Message);
            }
        });
    }

    // ----- building -----

    /// <summary>The share pictures of the game's content store.</summary>
    public static string[] ContentShareImageLinks() =>
        GameServer.Url.Length == 0
            ? Array.Empty<string>()
            : Enumerable.Range(0, ShareImageCount).Select(i => GameServer.Content("share/" + ShareImageName + i + ".png")).ToArray();

    /// <summary>
    /// Builds the service on its own canvas above the screens and the loading overlay (a popup that waits
    /// for the player must take its taps), with a template of each layout and the stock pictures.
    /// </summary>
    public static PopUpManager Create()
    {
        var canvas = UiTheme.CreateCanvas(nameof(PopUpManager), sortingOrder: 250);
        canvas.gameObject.AddComponent<CanvasScaleHandler>();
        var root = canvas.transform;
        var dim = UiTheme.CreateModalDim(root, "TransparentBG", toWindowEdges: true);
        dim.gameObject.SetActive(false);

        var holder = GameObject.CreateWithRect("PopupTemplates", root);
        holder.rectTransform!.Stretch();
        // Templates never wake: only their copies wire their buttons and take call-backs.
        holder.SetActive(false);
        var manager = canvas.gameObject.AddComponent<PopUpManager>();
        foreach (var type in Enum.GetValues<PopupType>())
            manager.popupTemplatesList.Add(PopupTemplates.Build(type, holder.transform));

        manager.parentCanvas = root;
        manager.TransparentBG = dim.transform;
        manager.iconForceUpdate = ThemeSprites.IconForceUpdate;
        manager.iconLevelUp = ThemeSprites.IconLevelUp;
        manager.iconNoNetwork = ThemeSprites.IconNoNetwork;
        manager.iconMatchNotFound = ThemeSprites.IconMatchNotFound;
        manager.iconGems = ThemeSprites.IconGems;
        manager.iconQuit = ThemeSprites.IconQuit;
        manager.insufficientGems = ThemeSprites.InsufficientGems;
        manager.insufficientCoins = ThemeSprites.InsufficientCoins;
        manager.insufficientTickets = ThemeSprites.InsufficientTickets;
        manager.iconOutofAutoMoves = ThemeSprites.IconOutOfAutoMoves;
        manager.iconNoAdFound = ThemeSprites.IconNoAdFound;
        manager.ImageUrlLinks = ContentShareImageLinks();
        return manager;
    }
}
