using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Foundation.Popups;

/// <summary>
/// A screen's information popup: it grows in with a banner below it, closes with the back key or its
/// close button, and starts closed.
/// </summary>
public class InGameInfoScreen : Behaviour
{
    public const float AnimationTime = 0.35f;

    public GameObject? InfoPopUpPanel;
    public GameObject? ShadowObj;
    public RectTransform? Panel;

    /// <summary>The popup is open and its back-key action is on the stack.</summary>
    public bool isInfoBackKeyActive;

    private bool _closing;

    public string ScreenName => SceneManager.GetActiveScene().name + "_InGameInfoScreen";

    public bool IsOpen => InfoPopUpPanel != null && InfoPopUpPanel.activeSelf && !_closing;

    protected override void Awake()
    {
        // Starts closed: nothing to pop and no sound, and no shrinking panel at the scene's start.
        GameQuitAnalytics.instance.RemoveScreen(ScreenName);
        GetComponent<BannerAdHandler>()?.HideBaner();
        if (Panel != null) Panel.localScale = Vector3.Zero;
        ShadowObj?.SetActive(false);
        InfoPopUpPanel?.SetActive(false);
        isInfoBackKeyActive = false;
    }

    public void Open()
    {
        // Opening twice would push a second back-key action that no close ever pops.
        if (isInfoBackKeyActive) return;
        GameQuitAnalytics.instance.AddScreen(ScreenName);
        GetComponent<BannerAdHandler>()?.ShowBanerAd(nameof(BannerAdHandler.AdKeys.Banner_All), "InGameInfoScreen");
        BackButtonHandler.Instance.AddBackbuttonEvent(Close);
        SoundManager.Instance?.playBtnSound();
        ShadowObj?.SetActive(true);
        InfoPopUpPanel?.SetActive(true);
        isInfoBackKeyActive = true;
        _closing = false;
        if (Panel == null) return;
        Tween.Cancel(Panel.gameObject);
        Tween.Scale(Panel.gameObject, Vector3.One, AnimationTime).SetEase(Ease.Spring);
    }

    public void Close()
    {
        // A second tap while it shrinks must not pop another screen's back-key action.
        if (_closing) return;
        GameQuitAnalytics.instance.RemoveScreen(ScreenName);
        GetComponent<BannerAdHandler>()?.HideBaner();
        if (isInfoBackKeyActive)
        {
            BackButtonHandler.Instance.RemoveLatestEvent();
            SoundManager.Instance?.playBtnSound();
            isInfoBackKeyActive = false;
        }
        if (Panel == null)
        {
            Finish();
            return;
        }
        _closing = true;
        Tween.Cancel(Panel.gameObject);
        Tween.Scale(Panel.gameObject, Vector3.Zero, AnimationTime).SetEase(Ease.InBack).SetOnComplete(Finish);
    }

    private void Finish()
    {
        _closing = false;
        ShadowObj?.SetActive(false);
        InfoPopUpPanel?.SetActive(false);
    }

    /// <summary>Builds an information popup in the theme under <paramref name="parent"/> (a canvas), with its title and message bound to keys.</summary>
    public static InGameInfoScreen Create(Transform parent, string titleKey, string messageKey)
    {
        var root = GameObject.CreateWithRect(nameof(InGameInfoScreen), parent).rectTransform!;
        root.Stretch();
        var shadow = UiTheme.CreateModalDim(root);
        var holder = GameObject.CreateWithRect("InfoPopUpPanel", root).rectTransform!;
        holder.Stretch();
        var panel = UiTheme.CreatePanel("Panel", holder, Vector2.Zero, new Vector2(900, 1100), "");
        panel.Find("TitleBar/Title")!.GetComponent<Text>()!.localizationKey = titleKey;
        var body = panel.Find("Body")!;
        var message = UiTheme.CreateLabel("Message", body, "", TypeSizes.Body, Palette.TextDark, alignment: TextAnchor.UpperLeft);
        message.rectTransform.Stretch(64, 220, 64, 48);
        message.lineSpacing = 1.15f;
        message.localizationKey = messageKey;
        var ok = UiTheme.CreateButton("OkButton", body, "", ButtonStyle.Primary, Vector2.Zero, new Vector2(460, 150));
        ok.rectTransform.anchorMin = ok.rectTransform.anchorMax = new Vector2(0.5f, 0);
        ok.rectTransform.anchoredPosition = new Vector2(0, 120);
        ok.GetComponentInChildren<Text>()!.localizationKey = "key_ok";
        var close = UiTheme.CreateCloseButton(panel);

        root.gameObject.AddComponent<BannerAdHandler>();
        // Wired before the component wakes, so that its creation step finds everything it closes.
        var info = (InGameInfoScreen)AddInactive(root.gameObject, typeof(InGameInfoScreen));
        info.InfoPopUpPanel = holder.gameObject;
        info.ShadowObj = shadow.gameObject;
        info.Panel = panel;
        ok.onClick.AddListener(info.Close);
        close.onClick.AddListener(info.Close);
        root.gameObject.SetActive(true);
        return info;
    }

    private static Component AddInactive(GameObject go, Type type)
    {
        go.SetActive(false);
        return go.AddComponent(type);
    }
}
