using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Share;

namespace Ludo.Game.Foundation;

/// <summary>
/// Short messages that do not block: a dark pill near the bottom of the window, one at a time. A toast
/// asked for while the previous one still holds its 3-second slot is dropped, not queued. Also copies a
/// text field to the clipboard and confirms it with a toast, and says what every share did.
/// </summary>
public class ShowToast : KeptSingleton<ShowToast>
{
    /// <summary>Seconds a shown toast keeps the slot.</summary>
    public const float SlotSeconds = 3f;

    private const float VisibleSeconds = 2.6f;
    private const float FadeSeconds = 0.25f;

    /// <summary>
    /// The pill's height above the window's bottom edge (canvas units): low in a tall window; in a wide one
    /// lower, below the board (which reaches further down there), between the lower seats' cards.
    /// </summary>
    public const float TallBottom = 260, WideBottom = 80;

    /// <summary>The toast being shown; while it is set, the slot is taken.</summary>
    public string? mToastString;

    /// <summary>The text being copied to the clipboard.</summary>
    public string mInput = "";

    /// <summary>The drawn toast: its pill and its text.</summary>
    public Image? toastPill;

    public Text? toastText;

    public static ShowToast? Instance => Registered;

    /// <summary>Builds the toast's own canvas, above every other screen.</summary>
    public static ShowToast Create()
    {
        var canvas = UiTheme.CreateCanvas(nameof(ShowToast), sortingOrder: 300);
        canvas.gameObject.AddComponent<CanvasScaleHandler>();
        var pill = UiTheme.CreateRect("Toast", canvas.transform, Vector2.Zero, new Vector2(600, 112));
        pill.anchorMin = pill.anchorMax = new Vector2(0.5f, 0);
        pill.pivot = new Vector2(0.5f, 0);
        pill.anchoredPosition = new Vector2(0, TallBottom);
        var img = pill.gameObject.AddComponent<Image>();
        img.sprite = ThemeSprites.ToastPill;
        img.type = ImageType.Sliced;
        img.raycastTarget = false;
        var text = UiTheme.CreateLabel("Message", pill, "", TypeSizes.Caption + 4, Palette.TextLight, alignment: TextAnchor.MiddleCenter);
        text.rectTransform.Stretch(48, 18, 48, 10);
        pill.gameObject.SetActive(false);
        var toast = canvas.gameObject.AddComponent<ShowToast>();
        toast.toastPill = img;
        toast.toastText = text;
        return toast;
    }

    /// <summary>Shows a toast unless one holds the slot. Returns at once.</summary>
    public void ShowToastOnUiThread(string toastString)
    {
        Debug.Log("ShowToastOnUiThread : " + toastString);
        if (mToastString is not null) return;
        mToastString = toastString ?? "";
        // The slot is freed on its own clock, so a toast that failed to show cannot block the ones after it.
        Tween.DelayedCall(gameObject, SlotSeconds, ReleaseSlot).SetIgnoreTimeScale(true);
        try
        {
            ToastBody();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Copies the field's text to the clipboard and says so.</summary>
    public void ToAndroidClipBoard(InputField? txtField)
    {
        mInput = txtField?.text ?? "";
        try
        {
            Input.Clipboard.SetText(mInput);
        }
        catch (Exception e)
        {
            Debug.LogError("The text could not be copied to the clipboard: " + e.Message);
            return;
        }
        ShowToastOnUiThread("Copied to clipboard: " + mInput);
    }

    // ----- shares -----

    public const string ShareCopiedKey = "key_share_toast_copied";
    public const string ShareDoneKey = "key_share_toast_shared";
    public const string ShareSavedKey = "key_share_toast_saved";
    public const string ShareNotSavedKey = "key_share_toast_not_saved";

    protected override void OnEnable()
    {
        // Only the registered one: a copy that is about to go must not show a second toast.
        if (ReferenceEquals(Registered, this)) ShareServices.Shared += OnShared;
    }

    protected override void OnDisable() => ShareServices.Shared -= OnShared;

    private void OnShared(ShareNotification shared) => ShowToastOnUiThread(TextFor(shared));

    /// <summary>What a share did, in the player's language: copied or shared, and where the picture went.</summary>
    public static string TextFor(ShareNotification shared)
    {
        var text = Translate(shared.Copied ? ShareCopiedKey : ShareDoneKey);
        if (shared.PicturePath is { } path) text += " " + Translate(ShareSavedKey).Replace("{x}", path, StringComparison.Ordinal);
        else if (shared.PictureLost) text += " " + Translate(ShareNotSavedKey);
        return text;
    }

    private static string Translate(string key) => LocalizationManager.GetTranslation(key) ?? key;

    private void ReleaseSlot() => mToastString = null;

    private void ToastBody()
    {
        Debug.Log(name + ": Running on UI thread");
        if (toastPill == null || toastText == null) return;
        var pill = toastPill.rectTransform;
        toastText.text = mToastString!;
        Tween.Cancel(pill.gameObject);
        pill.anchoredPosition = new Vector2(0, Screen.width > Screen.height ? WideBottom : TallBottom);
        pill.gameObject.SetActive(true);
        float width = Math.Clamp(toastText.preferredWidth + 2 * 48 + 8, 320f, 960f);
        pill.sizeDelta = new Vector2(width, 112);
        float height = Math.Max(112f, toastText.preferredHeight + 52);
        pill.sizeDelta = new Vector2(width, height);
        SetAlpha(0);
        Tween.Value(pill.gameObject, 0f, 1f, FadeSeconds).SetOnUpdate(SetAlpha).SetIgnoreTimeScale(true);
        Tween.Value(pill.gameObject, 1f, 0f, FadeSeconds).SetDelay(VisibleSeconds - FadeSeconds).SetOnUpdate(SetAlpha)
            .SetIgnoreTimeScale(true).SetOnComplete(() => pill.gameObject.SetActive(false));
    }

    private void SetAlpha(float a)
    {
        if (toastPill != null) toastPill.color = toastPill.color.WithAlpha(a);
        if (toastText != null) toastText.color = toastText.color.WithAlpha(a);
    }
}
