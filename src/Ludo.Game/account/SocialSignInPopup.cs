/*
 * Builds a fresh dialog on each call to Ask and reports the outcome through the given callback.
 * The sign-in button, submitting the field and Cancel lead to one local function, which removes
 * the canvas and passes on the trimmed name, or null for Cancel. A blank name is ignored and
 * leaves the dialog open, so the callback never receives an empty one.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Social;

namespace Ludo.Game.Account;

/// <summary>
/// The local social network's sign-in dialog: a panel above everything (the loading overlay included,
/// which the sign-in shows) with a name field, "Sign in" and "Cancel". Built when asked, destroyed when answered.
/// </summary>
public sealed class SocialSignInPopup : ISocialSignInDialog
{
    public const string CanvasName = "SocialSignIn";
    public const int MaxNameLength = 32;

    public void Ask(Action<string?> done)
    {
        var canvas = UiTheme.CreateCanvas(CanvasName, sortingOrder: 300);
        var (root, _, panel) = UiTheme.CreateModalPanel("Dialog", canvas.transform, Vector2.Zero, new Vector2(900, 640));
        Localize(panel.Find("TitleBar/Title"), "key_social_signin_title");
        var body = panel.Find("Body")!;
        var field = UiTheme.CreateInputField("NameField", body, "", new Vector2(0, 120), new Vector2(760, 124), MaxNameLength);
        Localize(field.placeholder?.transform, "key_social_signin_hint");
        var signIn = UiTheme.CreateButton("SignInButton", body, "", ButtonStyle.Primary, new Vector2(190, -110), new Vector2(360, 140));
        Localize(signIn.transform.Find("Label"), "key_social_signin_button");
        var cancel = UiTheme.CreateButton("CancelButton", body, "", ButtonStyle.Secondary, new Vector2(-190, -110), new Vector2(360, 140));
        Localize(cancel.transform.Find("Label"), "key_cancel");
        // Shared by the three listeners below: the first answer wins and later ones are dropped,
        // so done runs at most once per Ask.
        bool answered = false;
        void Answer(string? name)
        {
            if (answered) return;
            answered = true;
            // Requested before done runs, so the dialog goes away even if the callback throws.
            GameObject.Destroy(canvas.gameObject);
            done(name);
        }
        signIn.onClick.AddListener(() =>
        {
            if (field.text.Trim().Length > 0) Answer(field.text.Trim());
        });
        field.onSubmit.AddListener(text =>
        {
            if (text.Trim().Length > 0) Answer(text.Trim());
        });
        cancel.onClick.AddListener(() => Answer(null));
        root.gameObject.SetActive(true);
    }

    private static void Localize(Transform? t, string key)
    {
        // A missing object or one without a Text is skipped silently.
        if (t?.GetComponent<Text>() is { } text) text.localizationKey = key;
    }
}
