using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation.Theme;

/// <summary>
/// Builds the game's controls in its one look: canvases at the reference resolution, the backdrop,
/// panels with title bars, gradient buttons with the press effect, labels, toggles, text fields,
/// progress bars and scroll lists. Sizes and positions are canvas units.
/// </summary>
public static class UiTheme
{
    public static readonly Vector2 PortraitReference = new(1080, 1920);
    public static readonly Vector2 LandscapeReference = new(1920, 1080);

    /// <summary>A root canvas scaled from the reference resolution (portrait or landscape) and fitted to the safe area.</summary>
    public static Canvas CreateCanvas(string name, bool landscape = false, int sortingOrder = 0, float match = 0.5f)
    {
        var go = GameObject.CreateWithRect(name);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = landscape ? LandscapeReference : PortraitReference;
        scaler.matchWidthOrHeight = match;
        // A tall phone-shaped window keeps the reference width: the seats' cards stay side by side.
        scaler.keepReferenceWidth = true;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.FitToSafeArea();
        return canvas;
    }

    /// <summary>The deep blue-violet backdrop with its glow, filling the parent.</summary>
    public static Image CreateBackdrop(Transform parent)
    {
        var go = GameObject.CreateWithRect("Backdrop", parent);
        go.rectTransform!.Stretch();
        var img = go.AddComponent<Image>();
        img.sprite = ThemeSprites.Backdrop;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A rectangle placed by its centre.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = GameObject.CreateWithRect(name, parent).rectTransform!;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A label in the theme's type.</summary>
    public static Text CreateLabel(string name, Transform parent, string text, float size = TypeSizes.Body, Color? colour = null,
        bool bold = false, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var go = GameObject.CreateWithRect(name, parent);
        go.rectTransform!.Stretch();
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.resizeTextMaxSize = size;
        t.resizeTextMinSize = Math.Min(size, TypeSizes.Caption * 0.75f);
        t.color = colour ?? Palette.TextDark;
        t.bold = bold;
        t.alignment = alignment;
        return t;
    }

    /// <summary>White bold text with the soft dark shadow of titles and button labels.</summary>
    public static Text CreateLightLabel(string name, Transform parent, string text, float size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = CreateLabel(name, parent, text, size, Palette.TextLight, bold: true, alignment);
        var shadow = t.gameObject.AddComponent<Shadow>();
        shadow.effectColor = Palette.TextShadow;
        shadow.effectDistance = new Vector2(0, -4);
        t.resizeTextForBestFit = true;
        return t;
    }

    /// <summary>
    /// A panel: rounded cream body with a soft shadow (its rectangle is the body; the shadow sticks
    /// out), and, with a title, a tinted title bar across its top. Content goes under <c>Body</c>.
    /// </summary>
    public static RectTransform CreatePanel(string name, Transform parent, Vector2 position, Vector2 size, string? title = null,
        float titleBarHeight = 150f)
    {
        var panel = CreateRect(name, parent, position, size);
        var frame = GameObject.CreateWithRect("Frame", panel);
        float m = ThemeSprites.PanelMargin;
        frame.rectTransform!.Stretch(-m, -m - 6, -m, -m + 6);
        var img = frame.AddComponent<Image>();
        img.sprite = ThemeSprites.Panel;
        img.type = ImageType.Sliced;
        // The panel takes presses so nothing behind it reacts through it.
        panel.gameObject.AddComponent<Image>().color = Color.clear;

        float top = 0;
        if (title is not null)
        {
            var bar = GameObject.CreateWithRect("TitleBar", panel).rectTransform!;
            bar.anchorMin = new Vector2(0, 1);
            bar.anchorMax = new Vector2(1, 1);
            bar.pivot = new Vector2(0.5f, 1);
            bar.sizeDelta = new Vector2(-8, titleBarHeight);
            bar.anchoredPosition = new Vector2(0, -4);
            var barImg = bar.gameObject.AddComponent<Image>();
            barImg.sprite = ThemeSprites.TitleBar;
            barImg.type = ImageType.Sliced;
            barImg.raycastTarget = false;
            var label = CreateLightLabel("Title", bar, title, TypeSizes.Title);
            label.rectTransform.Stretch(120, 10, 120, 0);
            top = titleBarHeight + 4;
        }
        var body = GameObject.CreateWithRect("Body", panel).rectTransform!;
        body.Stretch(0, 0, 0, top);
        return panel;
    }

    /// <summary>
    /// The dim behind a modal screen, stretched over its parent and taking every press; with
    /// <paramref name="toWindowEdges"/> it reaches past a notch's safe area to the window's edges.
    /// </summary>
    public static ModalBlocker CreateModalDim(Transform parent, string name = "Shadow", bool toWindowEdges = false)
    {
        var dim = ModalBlocker.Create(parent, Palette.ModalDim, name);
        // In a portrait column of a wide window the dim still covers the whole window.
        if (toWindowEdges || InKeptTogetherScreen(parent)) dim.GetComponent<RectTransform>()!.Stretch(-2000, -2000, -2000, -2000);
        return dim;
    }

    private static bool InKeptTogetherScreen(Transform? t)
    {
        for (; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<FitToReference>() is { keepTogether: true }) return true;
        return false;
    }

    /// <summary>Room kept free round a panel or a screen's content at the window's edges.</summary>
    public const float ScreenMargin = 40f;

    /// <summary>
    /// A hidden modal screen under <paramref name="parent"/> (a canvas): a root named <paramref name="name"/>
    /// filling it, the dim "Shadow" and a panel "Panel" with
    /// a title bar on it (its title is usually filled by a localisation key afterwards). The root shrinks
    /// the panel, centred, in a window too small for it (a portrait panel in a wide window).
    /// </summary>
    public static (RectTransform root, ModalBlocker dim, RectTransform panel) CreateModalPanel(string name, Transform parent,
        Vector2 position, Vector2 size, string title = "", bool dimToWindowEdges = false)
    {
        var root = GameObject.CreateWithRect(name, parent).rectTransform!;
        root.Stretch();
        // Hidden before its parts are made, so that none of them wakes until the screen first opens.
        root.gameObject.SetActive(false);
        root.gameObject.AddComponent<FitToReference>().referenceSize = RoomFor(position, size);
        var dim = CreateModalDim(root, toWindowEdges: dimToWindowEdges);
        var panel = CreatePanel("Panel", root, position, size, title);
        return (root, dim, panel);
    }

    /// <summary>The room a panel placed at <paramref name="position"/> from the centre needs: itself, its frame's shadow and the screen margin.</summary>
    public static Vector2 RoomFor(Vector2 position, Vector2 size) =>
        size + 2 * new Vector2(MathF.Abs(position.X), MathF.Abs(position.Y)) + new Vector2(2 * (ThemeSprites.PanelMargin + ScreenMargin));

    /// <summary>
    /// A screen's root under a canvas: it fills the canvas, and in a window of another shape than
    /// <paramref name="designedFor"/> (the portrait reference unless given) it shrinks its content,
    /// centred, until all of it is in view; a portrait screen in a wide window keeps the portrait shape,
    /// centred, with the backdrop filling the rest.
    /// </summary>
    public static RectTransform CreateScreen(string name, Transform canvas, Vector2? designedFor = null)
    {
        var root = GameObject.CreateWithRect(name, canvas).rectTransform!;
        root.Stretch();
        var fit = root.gameObject.AddComponent<FitToReference>();
        fit.referenceSize = designedFor ?? PortraitReference;
        // A portrait screen in a wide window is one centred column, not corners spread across the window.
        fit.keepTogether = fit.referenceSize.X < fit.referenceSize.Y;
        return root;
    }

    /// <summary>The round "x" in a panel's top-right corner.</summary>
    public static Button CreateCloseButton(RectTransform panel, string name = "CloseButton")
    {
        var rt = GameObject.CreateWithRect(name, panel).rectTransform!;
        rt.anchorMin = rt.anchorMax = new Vector2(1, 1);
        rt.sizeDelta = new Vector2(112, 112);
        rt.anchoredPosition = new Vector2(-24, -24);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = ThemeSprites.CloseButton;
        var b = rt.gameObject.AddComponent<Button>();
        rt.gameObject.AddComponent<ButtonPressedVFX>();
        return b;
    }

    /// <summary>
    /// A button at least 120 high: gradient face, darker bottom edge, the press effect; when it cannot
    /// be pressed it turns grey.
    /// </summary>
    public static Button CreateButton(string name, Transform parent, string label, ButtonStyle style, Vector2 position, Vector2 size,
        float fontSize = TypeSizes.Button)
    {
        size = new Vector2(size.X, Math.Max(120f + 2 * ThemeSprites.ButtonMargin, size.Y));
        var rt = CreateRect(name, parent, position, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = ThemeSprites.Button(style);
        img.type = ImageType.Sliced;
        var b = rt.gameObject.AddComponent<Button>();
        b.disabledSprite = ThemeSprites.Button(ButtonStyle.Disabled);
        b.colors = new ColorBlock(Color.white, new Color(0.92f, 0.92f, 0.92f, 1f), Color.white);
        rt.gameObject.AddComponent<ButtonPressedVFX>();
        var text = style == ButtonStyle.Reward
            ? CreateLabel("Label", rt, label, fontSize, Palette.TextDark, bold: true, TextAnchor.MiddleCenter)
            : CreateLightLabel("Label", rt, label, fontSize);
        text.resizeTextForBestFit = true;
        float m = ThemeSprites.ButtonMargin;
        text.rectTransform.Stretch(m + 24, m + ThemeSprites.ButtonEdge + 6, m + 24, m + 4);
        return b;
    }

    /// <summary>Greys a button out (or back) and its label with it.</summary>
    public static void SetInteractable(Button button, bool interactable)
    {
        button.interactable = interactable;
        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } t)
        {
            t.color = interactable ? Palette.TextLight : Palette.DisabledText;
            foreach (var s in t.GetComponents<Shadow>()) s.enabled = interactable;
        }
    }

    /// <summary>A check box with its label to the right.</summary>
    public static Toggle CreateToggle(string name, Transform parent, string label, bool isOn, Vector2 position, float width)
    {
        var rt = CreateRect(name, parent, position, new Vector2(width, 88));
        rt.gameObject.AddComponent<Image>().color = Color.clear; // the whole row takes the tap
        var box = GameObject.CreateWithRect("Box", rt).rectTransform!;
        box.anchorMin = box.anchorMax = new Vector2(0, 0.5f);
        box.pivot = new Vector2(0, 0.5f);
        box.sizeDelta = new Vector2(72, 72);
        var boxImg = box.gameObject.AddComponent<Image>();
        boxImg.sprite = ThemeSprites.ToggleBox;
        var check = GameObject.CreateWithRect("Check", box).rectTransform!;
        check.Stretch();
        var checkImg = check.gameObject.AddComponent<Image>();
        checkImg.sprite = ThemeSprites.ToggleCheck;
        checkImg.raycastTarget = false;
        var text = CreateLabel("Label", rt, label, TypeSizes.Body);
        text.rectTransform.Stretch(92, 0, 0, 0);
        var t = rt.gameObject.AddComponent<Toggle>();
        t.targetGraphic = boxImg;
        t.graphic = checkImg;
        t.SetIsOnWithoutNotify(isOn);
        rt.gameObject.AddComponent<ButtonPressedVFX>();
        return t;
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField CreateInputField(string name, Transform parent, string placeholder, Vector2 position, Vector2 size, int characterLimit = 0)
    {
        var rt = CreateRect(name, parent, position, size);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = ThemeSprites.Field;
        bg.type = ImageType.Sliced;
        var area = GameObject.CreateWithRect("TextArea", rt).rectTransform!;
        area.Stretch(32, 8, 32, 8);
        area.gameObject.AddComponent<RectMask2D>();
        var hint = CreateLabel("Placeholder", area, placeholder, TypeSizes.Body, Palette.TextMuted);
        var text = CreateLabel("Text", area, "", TypeSizes.Body, Palette.TextDark);
        text.wrap = false;
        hint.wrap = false;
        var field = rt.gameObject.AddComponent<InputField>();
        field.textComponent = text;
        field.placeholder = hint;
        field.characterLimit = characterLimit;
        field.caretColor = Palette.TextDark;
        field.colors = new ColorBlock(Color.white, Color.white, new Color(0.85f, 0.85f, 0.85f, 1f));
        field.text = "";
        return field;
    }

    /// <summary>A progress bar: a dark groove with a gold fill; its value runs from 0 to 1.</summary>
    public static Slider CreateFillBar(string name, Transform parent, Vector2 position, Vector2 size, float value)
    {
        var rt = CreateRect(name, parent, position, size);
        var track = rt.gameObject.AddComponent<Image>();
        track.sprite = ThemeSprites.BarTrack;
        track.type = ImageType.Sliced;
        var fill = GameObject.CreateWithRect("Fill", rt).rectTransform!;
        fill.anchorMin = Vector2.Zero;
        fill.anchorMax = new Vector2(value, 1);
        fill.sizeDelta = Vector2.Zero;
        var fillImg = fill.gameObject.AddComponent<Image>();
        fillImg.sprite = ThemeSprites.BarFill;
        fillImg.type = ImageType.Sliced;
        fillImg.raycastTarget = false;
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.interactable = false;
        slider.colors = new ColorBlock(Color.white, Color.white, Color.white);
        slider.value = value;
        return slider;
    }

    /// <summary>A vertical scroll list in a light inset frame. Rows go under the returned view's content.</summary>
    public static ScrollRect CreateScrollList(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = CreateRect(name, parent, position, size);
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = ThemeSprites.Field;
        bg.type = ImageType.Sliced;
        bg.color = new Color(0.97f, 0.95f, 0.99f, 1f);
        var viewport = GameObject.CreateWithRect("Viewport", rt).rectTransform!;
        viewport.Stretch(10, 10, 10, 10);
        viewport.gameObject.AddComponent<RectMask2D>();
        var content = GameObject.CreateWithRect("Content", viewport).rectTransform!;
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 0);
        var scroll = rt.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        return scroll;
    }

    /// <summary>Adds a row at the bottom of a scroll list's content and grows the content to hold it.</summary>
    public static RectTransform AddListRow(ScrollRect list, string name, float height, float gap = 12f)
    {
        var content = list.content!;
        float y = content.sizeDelta.Y + (content.childCount == 0 ? gap : 0);
        var row = GameObject.CreateWithRect(name, content).rectTransform!;
        row.anchorMin = new Vector2(0, 1);
        row.anchorMax = new Vector2(1, 1);
        row.pivot = new Vector2(0.5f, 1);
        row.sizeDelta = new Vector2(-2 * gap, height);
        row.anchoredPosition = new Vector2(0, -y);
        content.sizeDelta = new Vector2(content.sizeDelta.X, y + height + gap);
        var img = row.gameObject.AddComponent<Image>();
        img.sprite = ThemeSprites.Tile;
        img.type = ImageType.Sliced;
        return row;
    }

    /// <summary>A picture that takes no presses, anchored at one point of its parent (fractions of it).</summary>
    public static Image CreateIcon(string name, Transform parent, Sprite? sprite, Vector2 anchor, Vector2 size, Vector2 position,
        bool preserveAspect = false)
    {
        var rt = GameObject.CreateWithRect(name, parent).rectTransform!;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = preserveAspect;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A picture that takes no presses, placed by its centre (as <see cref="CreateRect"/> places).</summary>
    public static Image CreateIcon(string name, Transform parent, Sprite? sprite, Vector2 position, Vector2 size, bool preserveAspect = false) =>
        CreateIcon(name, parent, sprite, new Vector2(0.5f, 0.5f), size, position, preserveAspect);

    /// <summary>A coin or gem counter: icon and a bold number on a dark pill.</summary>
    public static Text CreateCounter(string name, Transform parent, Sprite icon, string amount, Vector2 position, float width = 300)
    {
        var rt = CreateRect(name, parent, position, new Vector2(width, 84));
        var pill = rt.gameObject.AddComponent<Image>();
        pill.sprite = ThemeSprites.BarTrack;
        pill.type = ImageType.Sliced;
        CreateIcon("Icon", rt, icon, new Vector2(0, 0.5f), new Vector2(92, 92), new Vector2(24, 2));
        var text = CreateLightLabel("Amount", rt, amount, TypeSizes.Body + 4, TextAnchor.MiddleCenter);
        text.rectTransform.Stretch(76, 4, 20, 0);
        return text;
    }
}
