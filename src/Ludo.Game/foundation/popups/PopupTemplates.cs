/*
 * Assembles the object tree of a popup in code and hands it back as a PopUpScreen with its fields
 * filled in. Build makes a full-size root holding a panel, puts the screen component on the root,
 * and lets the layout type decide the panel height and what goes above the buttons. Area places
 * the bands inside the panel body, while MessageLabel and MakeButton fill them. Texts start empty,
 * and the screen's own setters and LayoutButtons finish the view later.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Ads;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Foundation.Popups;

/// <summary>Builds the popup template of each layout in the theme: a titled panel, its body and a row of three buttons.</summary>
internal static class PopupTemplates
{
    private const float Width = 920;

    public static PopUpScreen Build(PopupType type, Transform parent)
    {
        float height = type switch
        {
            PopupType.IMAGE => 1200,
            PopupType.TEXT_WITH_SCROLL => 1380,
            _ => 820,
        };
        var root = GameObject.CreateWithRect("PopupTemplate_" + type, parent).rectTransform!;
        root.Stretch();
        var panel = UiTheme.CreatePanel("Panel", root, Vector2.Zero, new Vector2(Width, height), "Title");
        // The animation sits on the panel, not the root, so PopUpScreen.Hide can let the panel
        // shrink first and only then move and deactivate the root.
        var animation = panel.gameObject.AddComponent<PanelAnimationHandler>();
        // This path and the TitleBar paths below must match the children CreatePanel makes; the !
        // operator only silences the compiler and checks nothing.
        var body = panel.Find("Body")!;
        var cross = UiTheme.CreateCloseButton(panel, "HeaderCrossBtn");
        cross.gameObject.SetActive(false);

        var screen = root.gameObject.AddComponent<PopUpScreen>();
        root.gameObject.AddComponent<BannerAdHandler>();
        screen.mytype = type;
        screen.panelAnimation = animation;
        screen.HeaderCrossBtn = cross.gameObject;
        screen.titleText = panel.Find("TitleBar/Title")!.GetComponent<Text>();
        screen.titleImage = panel.Find("TitleBar")!.GetComponent<Image>();

        // Space kept free for the button row, measured from the body's lower edge: the row covers
        // 44 to 204, which leaves 26 below the message.
        const float buttonsArea = 230;
        switch (type)
        {
            case PopupType.IMAGE:
                {
                    var picture = Area("BodyImage", body, top: 36, height: 440);
                    var img = UiTheme.CreateIcon("Picture", picture, null, Vector2.Zero, new Vector2(300, 300), preserveAspect: true);
                    screen.bodyImage = img;
                    // The number is a child of the band rather than of the picture, so
                    // SetBodyImage(null), which deactivates the picture, does not hide it.
                    var level = UiTheme.CreateLightLabel("LevelNumber", picture, "", TypeSizes.Title + 24, TextAnchor.MiddleCenter);
                    level.color = Palette.TextLight;
                    var outline = level.gameObject.AddComponent<Outline>();
                    outline.effectColor = Palette.Darken(Palette.GoldDeep, 0.3f);
                    outline.effectDistance = new Vector2(4, 4);
                    level.gameObject.SetActive(false);
                    screen.levelUpNumberText = level;
                    var message = Area("Message", body, top: 500, bottom: buttonsArea);
                    screen.messageText = MessageLabel(message);
                    break;
                }
            case PopupType.TEXT_WITH_SCROLL:
                {
                    var area = Area("MessageArea", body, top: 36, bottom: buttonsArea);
                    var scroll = UiTheme.CreateScrollList("MessageScroll", area, Vector2.Zero, new Vector2(Width - 96, 100));
                    scroll.rectTransform.Stretch(48, 0, 48, 0);
                    var content = scroll.content!;
                    var text = MessageLabel(content);
                    text.alignment = TextAnchor.UpperLeft;
                    // SetMessage sizes the scroll content from the text's preferred height, so the
                    // font must stay fixed here instead of shrinking to fit. The 40 it adds
                    // matches the 20 above and 20 below in the next line.
                    text.resizeTextForBestFit = false;
                    text.rectTransform.Stretch(28, 20, 28, 20);
                    screen.messageText = text;
                    screen.messageScroll = scroll;
                    break;
                }
            default:
                {
                    var message = Area("Message", body, top: 36, bottom: buttonsArea);
                    screen.messageText = MessageLabel(message);
                    break;
                }
        }

        var row = Area("Buttons", body, top: -1, bottom: 44, height: 160);
        (screen.button1, screen.button1Text) = MakeButton("Button1", row, ButtonStyle.Primary);
        (screen.button2, screen.button2Text) = MakeButton("Button2", row, ButtonStyle.Primary);
        (screen.button3, screen.button3Text) = MakeButton("Button3", row, ButtonStyle.Secondary);
        return screen;
    }

    private static (GameObject, Text) MakeButton(string name, RectTransform row, ButtonStyle style)
    {
        // All three buttons start at the same spot; PopUpScreen.LayoutButtons later sets width and
        // x for the active ones, for example 386 wide for two, and keeps the height.
        var b = UiTheme.CreateButton(name, row, "", style, Vector2.Zero, new Vector2(380, 150));
        return (b.gameObject, b.GetComponentInChildren<Text>()!);
    }

    private static Text MessageLabel(RectTransform parent)
    {
        var t = UiTheme.CreateLabel("MessageText", parent, "", TypeSizes.Body + 4, Palette.TextDark, alignment: TextAnchor.MiddleCenter);
        t.rectTransform.Stretch(56, 0, 56, 0);
        // Long messages shrink to fit their band, and the maximum keeps short ones from growing
        // past the normal size.
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = TypeSizes.Body + 4;
        return t;
    }

    /// <summary>
    /// A band across the body: from <paramref name="top"/> down, <paramref name="height"/> tall, or down to
    /// <paramref name="bottom"/> above the body's lower edge; with no top, a band of that height at the bottom.
    /// </summary>
    private static RectTransform Area(string name, Transform body, float top, float bottom = 0, float height = -1)
    {
        var rt = GameObject.CreateWithRect(name, body).rectTransform!;
        // A negative top selects the bottom band, which needs an explicit height because the
        // default of -1 would go straight into sizeDelta.
        if (top < 0)
        {
            rt.anchorMin = new Vector2(0, 0);
            rt.anchorMax = new Vector2(1, 0);
            rt.pivot = new Vector2(0.5f, 0);
            rt.sizeDelta = new Vector2(0, height);
            rt.anchoredPosition = new Vector2(0, bottom);
        }
        else if (height >= 0)
        {
            rt.anchorMin = new Vector2(0, 1);
            rt.anchorMax = new Vector2(1, 1);
            rt.pivot = new Vector2(0.5f, 1);
            rt.sizeDelta = new Vector2(0, height);
            // Offsets run upward from the top anchor, hence the minus: top 36 with height 440
            // covers 36 to 476, 24 short of the message at 500. The bottom argument is ignored in
            // this case.
            rt.anchoredPosition = new Vector2(0, -top);
        }
        else
        {
            rt.Stretch(0, bottom, 0, top);
        }
        return rt;
    }
}
