using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Foundation.Popups;

/// <summary>
/// One popup view: title, message, up to three buttons, an optional body picture and level number.
/// Button 1 reports 0, button 2 reports 1 and button 3 reports 2 to the callback of the show; the
/// popup never closes itself.
/// </summary>
public class PopUpScreen : Behaviour
{
    public const int Button1Value = 0;
    public const int Button2Value = 1;
    public const int Button3Value = 2;

    private const float ButtonRowWidth = 800f;

    public GameObject? button1;
    public GameObject? button2;
    public GameObject? button3;
    public Text? button1Text;
    public Text? button2Text;
    public Text? button3Text;

    /// <summary>The close button in the header; it reports the negative answer, 2.</summary>
    public GameObject? HeaderCrossBtn;

    public Text? titleText;
    public Text? messageText;
    public Text? levelUpNumberText;

    /// <summary>Where the view stands while shown and after hiding (anchored position).</summary>
    public Vector3 tweenInPos;
    public Vector3 tweenOutPos = new(0, -4000, 0);

    public Image? titleImage;
    public Image? bodyImage;

    /// <summary>The largest size a body picture is shown at; larger pictures are scaled down to fit.</summary>
    public Vector2 bodyImageMaxSize = new(720, 420);

    public PopupType mytype;

    /// <summary>The scrolling view of a long message (scrolling layout only).</summary>
    public ScrollRect? messageScroll;

    /// <summary>The part that grows in and shrinks away.</summary>
    public PanelAnimationHandler? panelAnimation;

    public Action<int>? buttonClickCallback;

    /// <summary>The analytics screen name this view was shown under.</summary>
    public string analyticsScreenName = "";

    private bool _closing;
    private float _shownAt = float.NegativeInfinity;

    /// <summary>True from <see cref="Hide"/> until the closing animation has finished.</summary>
    public bool IsClosing => _closing;

    protected override void Awake()
    {
        Wire(button1, Button1Value);
        Wire(button2, Button2Value);
        Wire(button3, Button3Value);
        Wire(HeaderCrossBtn, Button3Value);
    }

    private void Wire(GameObject? go, int value)
    {
        if (go?.GetComponent<Button>() is { } b) b.onClick.AddListener(() => ButtonClicked(value));
    }

    public void Show()
    {
        Debug.Log("PopUpScreen Show");
        _closing = false;
        _shownAt = Time.unscaledTime;
        bool wasActive = gameObject.activeSelf;
        gameObject.SetActive(true);
        SetPosition(tweenInPos);
        // A view taken back while it was still shrinking away grows in again.
        if (wasActive) panelAnimation?.Open();
        Debug.Log("mytype: " + mytype);
        ShowBanner();
    }

    /// <summary>Asks for the banner of an open popup (the scrolling layout has none).</summary>
    internal void ShowBanner()
    {
        if (mytype != PopupType.TEXT_WITH_SCROLL)
            GetComponent<BannerAdHandler>()?.ShowBanerAd(nameof(BannerAdHandler.AdKeys.Banner_All), titleText?.text ?? "");
    }

    public void Hide()
    {
        if (mytype != PopupType.TEXT_WITH_SCROLL) GetComponent<BannerAdHandler>()?.HideBaner();
        if (panelAnimation == null || !gameObject.activeInHierarchy)
        {
            Park();
            return;
        }
        _closing = true;
        panelAnimation.Close(() =>
        {
            if (_closing) Park();
        });
    }

    private void Park()
    {
        _closing = false;
        SetPosition(tweenOutPos);
        gameObject.SetActive(false);
    }

    private void SetPosition(Vector3 p)
    {
        if (transform is RectTransform rt) rt.anchoredPosition = new Vector2(p.X, p.Y);
        else transform.localPosition = p;
    }

    public void SetMessage(string message)
    {
        if (messageText == null) return;
        messageText.text = message ?? "";
        if (messageScroll?.content is { } content)
        {
            // The scrolling content is as tall as the message, from its top.
            float h = messageText.preferredHeight + 40;
            content.sizeDelta = new Vector2(content.sizeDelta.X, h);
            content.anchoredPosition = Vector2.Zero;
            messageScroll.StopMovement();
        }
    }

    public void SetBodyImage(Sprite? _bodySprite)
    {
        if (bodyImage == null) return;
        bodyImage.sprite = _bodySprite;
        bodyImage.gameObject.SetActive(_bodySprite is not null);
        if (_bodySprite is null) return;
        bodyImage.SetNativeSize();
        var size = bodyImage.rectTransform.sizeDelta;
        float k = MathF.Min(1f, MathF.Min(bodyImageMaxSize.X / MathF.Max(1, size.X), bodyImageMaxSize.Y / MathF.Max(1, size.Y)));
        bodyImage.rectTransform.sizeDelta = size * k;
    }

    public void SetLevelNumber(int num)
    {
        if (levelUpNumberText == null) return;
        levelUpNumberText.gameObject.SetActive(num != 0);
        if (num != 0) levelUpNumberText.text = num.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Titles are shown as text; a title picture is not used.</summary>
    public void SetTileImage(string _title) { }

    public void ButtonClicked(int _val)
    {
        // A tap on a popup that is already on its way out would answer a question twice.
        if (_closing) return;
        // A text to be read (the terms) takes no answer while it grows in: the second tap of a quick double tap on
        // the button that opened it would otherwise accept what was never seen.
        if (mytype == PopupType.TEXT_WITH_SCROLL && Time.unscaledTime - _shownAt < PanelAnimationHandler.DefaultTime) return;
        SoundManager.Instance?.playBtnSound();
        buttonClickCallback?.Invoke(_val);
    }

    /// <summary>Lays the shown buttons out side by side across the button row.</summary>
    internal void LayoutButtons()
    {
        var shown = new[] { button1, button2, button3 }.Where(b => b != null && b.activeSelf).ToArray();
        if (shown.Length == 0) return;
        const float gap = 28;
        float width = MathF.Min(460, (ButtonRowWidth - gap * (shown.Length - 1)) / shown.Length);
        float total = width * shown.Length + gap * (shown.Length - 1);
        for (int i = 0; i < shown.Length; i++)
        {
            var rt = shown[i]!.rectTransform!;
            rt.sizeDelta = new Vector2(width, rt.sizeDelta.Y);
            rt.anchoredPosition = new Vector2(-total / 2 + width / 2 + i * (width + gap), rt.anchoredPosition.Y);
        }
    }
}
