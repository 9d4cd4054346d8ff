using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Platform;

/// <summary>
/// What the local second ads SDK puts on screen, and its clock: answers that come later run off this
/// kept object in real time (an ad's timing does not follow the game's time scale). One full-window ad
/// and one banner strip at most; both sit above every screen and popup.
/// </summary>
internal sealed class LocalSecondAdsView : Behaviour
{
    public const string FullWindowName = "SecondAdsFullWindow";
    public const string BannerName = "SecondAdsBanner";
    public const string CloseButtonName = "CloseButton";
    public const string CountdownName = "Countdown";
    private const int SortingOrder = 400;

    private static LocalSecondAdsView? s_view;
    static LocalSecondAdsView() => EngineLoop.RunStarted += static () => s_view = null;

    private GameObject? _fullWindow;
    private Action? _fullWindowClosed;
    private Routine? _countdown;
    private Action? _back;
    private GameObject? _banner;
    private object? _bannerOwner;

    private static LocalSecondAdsView View
    {
        get
        {
            if (s_view == null || s_view.IsDestroyed)
            {
                var go = new GameObject("SecondAdsLocal");
                DontDestroyOnLoad(go);
                s_view = go.AddComponent<LocalSecondAdsView>();
            }
            return s_view;
        }
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time (0: the next frame).</summary>
    public static void After(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        View.StartCoroutine(Delayed(seconds, action));
    }

    private static IEnumerator Delayed(float seconds, Action action)
    {
        if (seconds > 0) yield return new WaitForSecondsRealtime(seconds);
        else yield return null;
        action();
    }

    /// <summary>
    /// Fills the window with a placeholder ad that counts down, then offers its close button;
    /// <paramref name="rewarded"/> runs when the countdown ends, <paramref name="closed"/> on the close.
    /// </summary>
    public static void ShowFullWindow(int countdownSeconds, Action? rewarded, Action? tapped, Action closed)
    {
        var view = View;
        // One at a time: an ad still up ends as closed before the next one comes.
        view.CloseFullWindow();
        view.BuildFullWindow(tapped, out var countdown, out var close);
        view._fullWindowClosed = closed;
        close.onClick.AddListener(view.CloseFullWindow);
        // The back key belongs to the ad while it is up: it closes it once it can be closed, as on a phone.
        view._back = () => { if (close != null && close.gameObject.activeSelf) view.CloseFullWindow(); };
        BackButtonHandler.Instance.AddBackbuttonEvent(view._back);
        view._countdown = view.StartCoroutine(CountDown(Math.Max(0, countdownSeconds), countdown, close, rewarded));
    }

    private static IEnumerator CountDown(int seconds, Text countdown, Button close, Action? rewarded)
    {
        close.gameObject.SetActive(false);
        for (int left = seconds; left > 0; left--)
        {
            countdown.text = left.ToString(System.Globalization.CultureInfo.InvariantCulture);
            yield return new WaitForSecondsRealtime(1f);
        }
        countdown.gameObject.SetActive(false);
        rewarded?.Invoke();
        close.gameObject.SetActive(true);
    }

    private void CloseFullWindow()
    {
        if (_fullWindow == null) return;
        StopCoroutine(_countdown);
        _countdown = null;
        Destroy(_fullWindow);
        _fullWindow = null;
        if (_back is not null) BackButtonHandler.Instance.RemoveEvent(_back);
        _back = null;
        var closed = _fullWindowClosed;
        _fullWindowClosed = null;
        closed?.Invoke();
    }

    private void BuildFullWindow(Action? tapped, out Text countdown, out Button close)
    {
        var canvas = UiTheme.CreateCanvas(FullWindowName, landscape: Screen.width > Screen.height, sortingOrder: SortingOrder);
        DontDestroyOnLoad(canvas.gameObject);
        _fullWindow = canvas.gameObject;
        var root = canvas.GetComponent<RectTransform>()!;
        var dim = UiTheme.CreateModalDim(root, "Dim", toWindowEdges: true);
        dim.GetComponent<Image>()!.color = Palette.BackdropDeep;

        var content = UiTheme.CreateRect("AdContent", root, Vector2.Zero, new Vector2(820, 820));
        var disc = UiTheme.CreateIcon("Picture", content, ThemeSprites.Disc, new Vector2(0, 80), new Vector2(520, 520));
        disc.color = Palette.Gold;
        var title = UiTheme.CreateLightLabel("Title", content, "", TypeSizes.Title);
        title.rectTransform.Stretch(0, 0, 0, 660);
        title.localizationKey = "key_second_ad_placeholder";
        countdown = UiTheme.CreateLabel(CountdownName, disc.rectTransform, "", TypeSizes.Title * 2, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        if (tapped is not null) content.gameObject.AddComponent<Button>().onClick.AddListener(() => tapped());

        close = UiTheme.CreateCloseButton(root, CloseButtonName);
        // Clear of the window's corner: the theme's place for it is a panel's corner.
        close.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-100, -100);
    }

    /// <summary>Puts the banner strip of <paramref name="owner"/> up (it replaces another banner's).</summary>
    public static void ShowBanner(object owner, SecondAdsBannerSize size, SecondAdsBannerPosition position, Action tapped)
    {
        var view = View;
        if (ReferenceEquals(view._bannerOwner, owner) && view._banner != null) return;
        view.RemoveBanner();
        var canvas = UiTheme.CreateCanvas(BannerName, landscape: Screen.width > Screen.height, sortingOrder: SortingOrder - 1);
        DontDestroyOnLoad(canvas.gameObject);
        var root = canvas.GetComponent<RectTransform>()!;
        var strip = GameObject.CreateWithRect("Strip", root).rectTransform!;
        float top = position == SecondAdsBannerPosition.Top ? 1 : 0;
        strip.anchorMin = new Vector2(size == SecondAdsBannerSize.SmartBanner ? 0 : 0.5f, top);
        strip.anchorMax = new Vector2(size == SecondAdsBannerSize.SmartBanner ? 1 : 0.5f, top);
        strip.pivot = new Vector2(0.5f, top);
        strip.sizeDelta = new Vector2(size == SecondAdsBannerSize.SmartBanner ? 0 : 960, 150);
        strip.gameObject.AddComponent<Image>().color = Palette.TitleBarBottom;
        strip.gameObject.AddComponent<Button>().onClick.AddListener(() => tapped());
        var label = UiTheme.CreateLightLabel("Label", strip, "", TypeSizes.Heading);
        label.localizationKey = "key_second_ad_placeholder";
        view._banner = canvas.gameObject;
        view._bannerOwner = owner;
    }

    /// <summary>Takes the strip down when it is <paramref name="owner"/>'s.</summary>
    public static void HideBanner(object owner)
    {
        if (s_view == null || s_view.IsDestroyed || !ReferenceEquals(s_view._bannerOwner, owner)) return;
        s_view.RemoveBanner();
    }

    private void RemoveBanner()
    {
        if (_banner != null) Destroy(_banner);
        _banner = null;
        _bannerOwner = null;
    }
}
