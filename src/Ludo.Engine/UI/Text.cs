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
        var style = BuildStyle(s, out var extra);
        var m = rt.localToWorldMatrix;
        float bw = r.width * s, bh = r.height * s;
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
            DrawBitmap(ctx, m, r, TextTextures.Cache.GetBitmap(_text, solid, bw, bh),
                sh.effectDistance, new Color(1, 1, 1, sh.effectColor.a * tint.a), s);
        }
        DrawBitmap(ctx, m, r, TextTextures.Cache.GetBitmap(_text, style, bw, bh), Vector2.Zero, new Color(1, 1, 1, tint.a), s);
    }

    private static void DrawBitmap(UIDrawContext ctx, Matrix4x4 m, Rect r, TextBitmap bmp, Vector2 offset, Color tint, float s)
    {
        var tex = TextTextures.For(bmp);
        if (tex is null) return;
        float x0 = r.xMin + bmp.OffsetX / s + offset.X;
        float y1 = r.yMax - bmp.OffsetY / s + offset.Y;
        ctx.DrawRect(m, x0, y1 - bmp.Height / s, x0 + bmp.Width / s, y1, tex, new Vector4(0, 0, 1, 1), tint, snap: true);
    }
}
