using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Platform.Ads;

/// <summary>
/// The local ads SDK's full-window "video": our own moving placeholder with a countdown and a close
/// button, above everything else. The countdown runs on the engine's unscaled clock; when it ends the
/// screen reports it (a rewarded video has then earned its reward, paid as it closes). The close button closes it at any time;
/// the countdown stands still while the application is paused.
/// </summary>
public sealed class AdPlaceholderScreen : Behaviour
{
    public const string CanvasName = "AdPlaceholder";
    public const string CountdownName = "Countdown";
    public const string CloseButtonName = "CloseButton";

    public string PlacementName { get; private set; } = "";
    public bool Rewarded { get; private set; }
    public float Remaining { get; private set; }
    public bool CountdownEnded { get; private set; }

    private Action? _countdownEnded;
    private Action? _closed;
    private Func<bool>? _paused;
    private Text? _countdown;
    private RectTransform? _reel;
    private bool _isClosed;
    private float _t;

    /// <summary>The placeholder showing now, or null.</summary>
    public static AdPlaceholderScreen? Showing => GameObject.FindObjectOfType<AdPlaceholderScreen>();

    public static AdPlaceholderScreen Open(string placementName, bool rewarded, float seconds, Action countdownEnded, Action closed,
        Func<bool>? paused = null)
    {
        bool landscape = Screen.width > Screen.height;
        var canvas = UiTheme.CreateCanvas(CanvasName, landscape, sortingOrder: 400);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var screen = canvas.gameObject.AddComponent<AdPlaceholderScreen>();
        screen.PlacementName = placementName;
        screen.Rewarded = rewarded;
        screen.Remaining = seconds;
        screen._countdownEnded = countdownEnded;
        screen._closed = closed;
        screen._paused = paused;

        // Reaches the window's edges past a notch, and takes every press: nothing under an ad is pressable.
        var dim = ModalBlocker.Create(canvas.transform, Palette.BackdropDeep, "Video");
        dim.GetComponent<RectTransform>()!.Stretch(-2000, -2000, -2000, -2000);
        var body = UiTheme.CreateRect("Body", canvas.transform, Vector2.Zero, Vector2.Zero);
        body.Stretch();

        // The "video": a band of seat-coloured discs sliding across a glowing frame.
        var frame = UiTheme.CreateRect("Frame", body, new Vector2(0, 80), new Vector2(landscape ? 1100 : 900, 620));
        var frameImage = frame.gameObject.AddComponent<Image>();
        frameImage.color = Palette.Backdrop;
        var mask = UiTheme.CreateRect("Mask", frame, Vector2.Zero, new Vector2((landscape ? 1100 : 900) - 60, 560));
        mask.gameObject.AddComponent<RectMask2D>();
        screen._reel = UiTheme.CreateRect("Reel", mask, Vector2.Zero, new Vector2(1600, 300));
        for (int i = 0; i < 8; i++)
        {
            var disc = UiTheme.CreateIcon("Disc" + i, screen._reel, ThemeSprites.Disc, new Vector2(-700 + i * 200, 0), new Vector2(170, 170));
            disc.color = Palette.Seats[i % Palette.Seats.Length];
            disc.raycastTarget = false;
        }

        var title = UiTheme.CreateLabel("Title", body, "", TypeSizes.Heading, Palette.Gold, bold: true, TextAnchor.MiddleCenter);
        title.rectTransform.anchorMin = title.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        title.rectTransform.sizeDelta = new Vector2(900, 100);
        title.rectTransform.anchoredPosition = new Vector2(0, 480);
        title.localizationKey = rewarded ? "key_ad_rewarded_video" : "key_ad_advertisement";

        screen._countdown = UiTheme.CreateLabel(CountdownName, body, "", TypeSizes.Title, Palette.TextLight, bold: true, TextAnchor.MiddleCenter);
        screen._countdown.rectTransform.anchorMin = screen._countdown.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        screen._countdown.rectTransform.sizeDelta = new Vector2(400, 120);
        screen._countdown.rectTransform.anchoredPosition = new Vector2(0, -330);
        screen.ShowRemaining();

        var close = UiTheme.CreateCloseButton(body, CloseButtonName);
        var closeRect = close.GetComponent<RectTransform>()!;
        closeRect.pivot = new Vector2(1, 1);
        closeRect.anchoredPosition = new Vector2(-40, -60);
        close.onClick.AddListener(screen.Close);
        return screen;
    }

    protected override void Update()
    {
        // A video stands still while the application is paused, as a real one does.
        if (_isClosed || _paused?.Invoke() == true) return;
        float dt = Time.unscaledDeltaTime;
        _t += dt;
        if (_reel != null) _reel.anchoredPosition = new Vector2(MathF.Sin(_t * 1.5f) * 200f, 0);
        if (CountdownEnded) return;
        Remaining = MathF.Max(0, Remaining - dt);
        ShowRemaining();
        if (Remaining > 0) return;
        CountdownEnded = true;
        _countdownEnded?.Invoke();
    }

    private void ShowRemaining()
    {
        if (_countdown != null) _countdown.text = ((int)MathF.Ceiling(Remaining)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the placeholder and reports it once.</summary>
    public void Close()
    {
        if (_isClosed) return;
        _isClosed = true;
        var closed = _closed;
        _closed = null;
        Destroy(gameObject);
        closed?.Invoke();
    }

    protected override void OnDestroy()
    {
        // Torn down with the run (or by anything else): the SDK still hears of the close.
        if (_isClosed) return;
        _isClosed = true;
        _closed?.Invoke();
    }
}
