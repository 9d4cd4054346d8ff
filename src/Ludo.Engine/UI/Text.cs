using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A UI text: set directly or bound to a localisation key, shaped (Arabic joins and runs right to
/// left, Devanagari conjuncts form) and drawn from the shared text cache, rasterised at the screen's
/// pixel size so it stays sharp at any window size. Sizes are canvas units. An <see cref="Outline"/>,
/// <see cref="Shadow"/>s and a <see cref="VerticalGradient"/> on the same object style it.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private string? _key;

    public Text() => raycastTarget = false;

    /// <summary>The text shown. Setting it drops a localisation key binding.</summary>
    public string text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            _key = null;
        }
    }

    /// <summary>The localisation key the text comes from (null when set directly).</summary>
    public string? localizationKey
    {
        get => _key;
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                _key = null;
                return;
            }
            _key = value;
            _text = Localization.Translate(value);
        }
    }

    /// <summary>Binds <paramref name="key"/> when the table has it; otherwise shows <paramref name="fallback"/> as it stands.</summary>
    public void SetKeyOrText(string? key, string? fallback)
    {
        if (key is not null && Localization.Has(key)) localizationKey = key;
        else text = fallback ?? "";
    }

    /// <summary>Looks the bound key up again.</summary>
    public void Relocalize()
    {
        if (_key is not null) _text = Localization.Translate(_key);
    }

    public float fontSize = 40f;

    public bool bold;

    /// <summary>A font family tried first (null: the language's or the script's own).</summary>
    public string? font;

    /// <summary>Language of the text ("en", "ar", "hi"); null guesses it from the script of each run.</summary>
    public string? language;

    public TextAnchor alignment = TextAnchor.UpperLeft;

    /// <summary>Wrap lines at the rectangle's width.</summary>
    public bool wrap = true;

    public float lineSpacing = 1f;

    /// <summary>Read &lt;color=..&gt; and &lt;b&gt; tags.</summary>
    public bool supportRichText = true;

    /// <summary>Shrink the text until it fits the rectangle, from <see cref="resizeTextMaxSize"/> down to <see cref="resizeTextMinSize"/>.</summary>
    public bool resizeTextForBestFit;

    public float resizeTextMaxSize = 40f;

    public float resizeTextMinSize = 10f;

    /// <summary>The style the text is laid out with at a pixel scale, from the fields and the effects on the object.</summary>
    internal TextStyle BuildStyle(float scale, out List<Shadow> extraShadows)
    {
        extraShadows = new List<Shadow>();
        Outline? outline = null;
        Shadow? shadow = null;
        VerticalGradient? gradient = null;
        foreach (var c in gameObject.Components)
        {
            if (c is Behaviour { enabled: false }) continue;
            switch (c)
            {
                case Outline o: outline ??= o; break;
                case Shadow s when shadow is null: shadow = s; break;
                case Shadow s: extraShadows.Add(s); break;
                case VerticalGradient g: gradient ??= g; break;
            }
        }
        int col = (int)alignment % 3, row = (int)alignment / 3;
        var tint = color * StateTint;
        var style = new TextStyle
        {
            Size = (resizeTextForBestFit ? resizeTextMaxSize : fontSize) * scale,
            BestFit = resizeTextForBestFit,
            MinSize = resizeTextMinSize * scale,
            Bold = bold,
            Color = tint with { a = 1f },
            Alignment = col switch { 0 => TextHorizontalAlignment.Left, 1 => TextHorizontalAlignment.Center, _ => TextHorizontalAlignment.Right },
            VerticalAlignment = row switch { 0 => TextVerticalAlignment.Top, 1 => TextVerticalAlignment.Middle, _ => TextVerticalAlignment.Bottom },
            Wrap = wrap,
            LineSpacing = lineSpacing,
            RichText = supportRichText,
            Language = language,
            PrimaryFont = font,
        };
        if (outline is not null)
        {
            style = style with
            {
                OutlineWidth = MathF.Max(MathF.Abs(outline.effectDistance.X), MathF.Abs(outline.effectDistance.Y)) * scale,
                OutlineColor = outline.effectColor,
            };
        }
        if (shadow is not null)
        {
            style = style with
            {
                ShadowColor = shadow.effectColor,
                ShadowOffsetX = shadow.effectDistance.X * scale,
                ShadowOffsetY = -shadow.effectDistance.Y * scale,
            };
        }
        if (gradient is not null)
            style = style with { GradientTop = gradient.top * StateTint, GradientBottom = gradient.bottom * StateTint };
        return style;
    }

    private float PixelScale
    {
        get
        {
            var c = canvas;
            return c is null ? 1f : c.scaleFactor * FitScale;
        }
    }

    /// <summary>How much fitted screens above shrink the text: it is rasterised at the pixel size it is shown at, so it stays sharp.</summary>
    private float FitScale
    {
        get
        {
            float f = 1f;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<FitToReference>() is { enabled: true } fit) f *= fit.fitScale;
            return f;
        }
    }

    /// <summary>The layout as drawn now, in screen pixels, with the pixels per canvas unit.</summary>
    public TextLayout GetLayout(out float scale)
    {
        scale = PixelScale;
        var r = rectTransform.rect;
        var style = BuildStyle(scale, out _);
        return TextTextures.Cache.GetLayout(_text, style, r.width * scale, r.height * scale);
    }

    /// <summary>Width the text needs on one line, canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            float s = PixelScale;
            var style = BuildStyle(s, out _) with { BestFit = false, Wrap = false };
            return TextTextures.Cache.GetLayout(_text, style).Width / s;
        }
    }

    /// <summary>Height the text needs at the rectangle's width, canvas units.</summary>
    public float preferredHeight
    {
        get
        {
            float s = PixelScale;
            var style = BuildStyle(s, out _) with { BestFit = false };
            return TextTextures.Cache.GetLayout(_text, style, rectTransform.rect.width * s).Height / s;
        }
    }

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(MathF.Ceiling(preferredWidth), MathF.Ceiling(preferredHeight));
    }

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var tint = DrawColor;
        if (tint.a <= 0 || _text.Length == 0 || transform is not RectTransform rt) return;
        float s = ctx.Scale * FitScale;
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        // The picture is drawn opaque and faded by the quad's tint: the text's own alpha is no input.
        var inputs = new DrawInputs(_text, s, r.width * s, r.height * s, color with { a = 1f }, StateTint, fontSize, bold, font, language, alignment, wrap,
            lineSpacing, supportRichText, resizeTextForBestFit, resizeTextMaxSize, resizeTextMinSize);
        var memo = _memo ??= new DrawMemo();
        if (!memo.Holds(inputs, gameObject.ComponentList)) memo.Fill(this, inputs);
        for (int i = 0; i < memo.Shadows.Count; i++)
        {
            var (sh, tex, bmp) = memo.Shadows[i];
            DrawBitmap(ctx, m, r, tex, bmp, sh.effectDistance, new Color(1, 1, 1, sh.effectColor.a * tint.a), s);
        }
        DrawBitmap(ctx, m, r, memo.Texture, memo.Bitmap!, Vector2.Zero, new Color(1, 1, 1, tint.a), s);
    }

    private DrawMemo? _memo;

    /// <summary>Everything on the text itself that its picture depends on, as drawn last.</summary>
    private readonly record struct DrawInputs(string Text, float Scale, float Width, float Height, Color Color, Color StateTint,
        float FontSize, bool Bold, string? Font, string? Language, TextAnchor Alignment, bool Wrap, float LineSpacing, bool RichText,
        bool BestFit, float MaxSize, float MinSize);

    /// <summary>An effect on the object as drawn last (its colours and offset).</summary>
    private readonly record struct EffectState(Component Effect, bool Enabled, Color A, Vector2 D, Color B);

    /// <summary>
    /// The bitmaps and textures of the last drawing with what they were made from: an unchanged label
    /// draws again without building its style or looking it up in the text cache.
    /// </summary>
    private sealed class DrawMemo
    {
        private DrawInputs _inputs;
        private bool _filled;
        private readonly List<EffectState> _effects = new();

        public TextBitmap? Bitmap;
        public Texture2D? Texture;
        public readonly List<(Shadow Shadow, Texture2D? Texture, TextBitmap Bitmap)> Shadows = new();

        public bool Holds(in DrawInputs inputs, List<Component> components)
        {
            if (!_filled || !_inputs.Equals(inputs)) return false;
            // The cache lets bitmaps go (and a new run clears it): their textures go with them.
            if (Texture is { IsDestroyed: true }) return false;
            foreach (var (_, tex, _) in Shadows)
                if (tex is { IsDestroyed: true }) return false;
            int n = 0;
            foreach (var c in components)
            {
                if (!Effect(c, out var state)) continue;
                if (n >= _effects.Count || _effects[n] != state) return false;
                n++;
            }
            return n == _effects.Count;
        }

        public void Fill(Text owner, in DrawInputs inputs)
        {
            _inputs = inputs;
            _filled = true;
            _effects.Clear();
            foreach (var c in owner.gameObject.ComponentList)
                if (Effect(c, out var state)) _effects.Add(state);
            var style = owner.BuildStyle(inputs.Scale, out var extra);
            Shadows.Clear();
            foreach (var sh in extra)
            {
                var solid = style with
                {
                    Color = sh.effectColor with { a = 1f },
                    OutlineColor = sh.effectColor with { a = 1f },
                    GradientTop = null,
                    GradientBottom = null,
                    ShadowColor = null,
                };
                var bmp = TextTextures.Cache.GetBitmap(inputs.Text, solid, inputs.Width, inputs.Height);
                Shadows.Add((sh, TextTextures.For(bmp), bmp));
            }
            Bitmap = TextTextures.Cache.GetBitmap(inputs.Text, style, inputs.Width, inputs.Height);
            Texture = TextTextures.For(Bitmap);
        }

        private static bool Effect(Component c, out EffectState state)
        {
            switch (c)
            {
                case Shadow sh:
                    state = new EffectState(sh, sh.enabled, sh.effectColor, sh.effectDistance, default);
                    return true;
                case VerticalGradient g:
                    state = new EffectState(g, g.enabled, g.top, default, g.bottom);
                    return true;
                default:
                    state = default;
                    return false;
            }
        }
    }

    private static void DrawBitmap(UIDrawContext ctx, Matrix4x4 m, Rect r, Texture2D? tex, TextBitmap bmp, Vector2 offset, Color tint, float s)
    {
        if (tex is null) return;
        float x0 = r.xMin + bmp.OffsetX / s + offset.X;
        float y1 = r.yMax - bmp.OffsetY / s + offset.Y;
        ctx.DrawRect(m, x0, y1 - bmp.Height / s, x0 + bmp.Width / s, y1, tex, new Vector4(0, 0, 1, 1), tint, snap: true);
    }
}
