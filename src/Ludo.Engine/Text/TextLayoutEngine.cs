using System.Collections.Concurrent;
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbDirection = HarfBuzzSharp.Direction;
using HbLanguage = HarfBuzzSharp.Language;
using HbScript = HarfBuzzSharp.Script;

namespace Ludo.Engine;

/// <summary>
/// Turns a string into positioned glyphs: rich-text tags, bidi levels, script and font runs, HarfBuzz
/// shaping, word wrap, alignment and best fit. Shaping is done in font units, so changing only the
/// size (best fit) re-breaks lines without re-shaping the paragraph.
/// </summary>
public static class TextLayoutEngine
{
    private const float Epsilon = 0.01f;
    private static readonly ConcurrentDictionary<string, HbLanguage> s_languages = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Lays out a text in a box. maxWidth is the wrapping width (infinite: no wrapping); maxHeight only
    /// matters for vertical alignment and best fit. Glyph positions are relative to the box's top-left;
    /// an infinite side of the box shrinks to the text.
    /// </summary>
    public static TextLayout Layout(string? text, TextStyle style, float maxWidth = float.PositiveInfinity,
        float maxHeight = float.PositiveInfinity, FontLibrary? fonts = null)
    {
        ArgumentNullException.ThrowIfNull(style);
        fonts ??= FontLibrary.Default;
        maxWidth = NormaliseExtent(maxWidth);
        maxHeight = NormaliseExtent(maxHeight);
        var prepared = Prepare(text ?? "", style, fonts);
        using var buffer = new HbBuffer();
        float max = Math.Max(1f, style.Size);
        if (!style.BestFit) return Build(prepared, style, max, maxWidth, maxHeight, buffer);

        var largest = Build(prepared, style, max, maxWidth, maxHeight, buffer);
        if (Fits(largest, maxWidth, maxHeight)) return largest;
        float min = Math.Clamp(style.MinSize, 1f, max);
        // The fit is monotone in the size, so a binary search over whole pixel sizes finds the largest that fits.
        int lo = (int)MathF.Ceiling(min), hi = (int)MathF.Floor(max);
        if (hi >= max) hi--;
        TextLayout? best = null;
        while (lo <= hi)
        {
            int mid = lo + (hi - lo) / 2;
            var candidate = Build(prepared, style, mid, maxWidth, maxHeight, buffer);
            if (Fits(candidate, maxWidth, maxHeight))
            {
                best = candidate;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best ?? Build(prepared, style, min, maxWidth, maxHeight, buffer);
    }

    /// <summary>Width and height of the laid-out block.</summary>
    public static (float Width, float Height) Measure(string? text, TextStyle style, float maxWidth = float.PositiveInfinity,
        FontLibrary? fonts = null)
    {
        var layout = Layout(text, style, maxWidth, float.PositiveInfinity, fonts);
        return (layout.Width, layout.Height);
    }

    private static bool Fits(TextLayout layout, float maxWidth, float maxHeight) =>
        !layout.BrokeWords && layout.Width <= maxWidth + Epsilon && layout.Height <= maxHeight + Epsilon;

    private static float NormaliseExtent(float v) => float.IsNaN(v) ? float.PositiveInfinity : Math.Max(0f, v);

    // ---- preparation (size independent) ----

    private sealed class Paragraph
    {
        public int Start;
        public int End;
        public int Level;
        public List<Item> Items = new();
    }

    private readonly record struct Item(int Start, int End, FontFace Face, TextScript Script, int Level);

    private sealed class ShapedGlyph
    {
        public uint Id;
        public int Cluster;
        public float Advance; // in em
        public float OffsetX; // in em
        public float OffsetY; // in em, up
    }

    private sealed class Prepared
    {
        public required string Text;
        public required Color?[] Colors;
        public required List<Paragraph> Paragraphs;
        public required float[] Advance; // em advance of each character (0 inside a cluster)
        public required bool[] ClusterStart;
        public required FontFace? MetricsFace;
        public required string? Language;
        public readonly Dictionary<(int, int), ShapedGlyph[]> Shaped = new();
    }

    private static Prepared Prepare(string source, TextStyle style, FontLibrary fonts)
    {
        var rich = RichTextParser.Parse(source, style.RichText, style.Bold);
        string text = rich.Text;
        int n = text.Length;
        var paragraphs = new List<Paragraph>();
        var advance = new float[n];
        var clusterStart = new bool[n];
        string? firstFamily = style.PrimaryFont ?? fonts.GetPreferredFamily(style.Language);
        var metricsFace = (firstFamily is null ? null : fonts.GetFace(firstFamily, style.Bold)) ?? fonts.DefaultFace(style.Bold);
        var prepared = new Prepared
        {
            Text = text, Colors = rich.Colors, Paragraphs = paragraphs, Advance = advance, ClusterStart = clusterStart,
            MetricsFace = metricsFace, Language = style.Language,
        };
        if (n == 0) return prepared;

        var codepoints = new int[n];
        for (int i = 0; i < n; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < n && char.IsLowSurrogate(text[i + 1]))
            {
                codepoints[i] = char.ConvertToUtf32(text[i], text[i + 1]);
                codepoints[i + 1] = -1; // second half of a pair: follows the first
                i++;
            }
            else
            {
                codepoints[i] = text[i];
            }
        }

        int start = 0;
        for (int i = 0; i <= n; i++)
        {
            if (i < n && text[i] != '\n') continue;
            paragraphs.Add(PrepareParagraph(text, codepoints, rich.Bold, start, i, style, fonts, firstFamily));
            start = i + 1;
        }

        using var buffer = new HbBuffer();
        foreach (var p in paragraphs)
        {
            foreach (var item in p.Items)
            {
                var glyphs = ShapeRange(prepared, p, item, item.Start, item.End, buffer);
                foreach (var g in glyphs)
                {
                    advance[g.Cluster] += g.Advance;
                    clusterStart[g.Cluster] = true;
                }
            }
        }
        return prepared;
    }

    private static Paragraph PrepareParagraph(string text, int[] codepoints, bool[] bold, int start, int end, TextStyle style,
        FontLibrary fonts, string? firstFamily)
    {
        var p = new Paragraph { Start = start, End = end };
        int n = end - start;
        if (n == 0) return p;

        var types = new BidiClass[n];
        var scripts = new TextScript[n];
        for (int i = 0; i < n; i++)
        {
            int cp = codepoints[start + i];
            if (cp < 0)
            {
                types[i] = types[i - 1];
                scripts[i] = TextScript.Inherited;
                continue;
            }
            types[i] = UnicodeInfo.BidiClassOf(cp);
            // Digits belong to the default family whatever surrounds them.
            scripts[i] = cp is >= '0' and <= '9' ? TextScript.Latin : UnicodeInfo.ScriptOf(cp);
        }
        p.Level = BidiResolver.ParagraphLevel(types, style.Direction);
        var levels = BidiResolver.ResolveLevels(types, p.Level);

        // Spaces, punctuation and marks take the script of the letters before them (after them at the start).
        var lastReal = TextScript.Common;
        for (int i = 0; i < n; i++)
        {
            if (scripts[i] is TextScript.Common or TextScript.Inherited)
            {
                if (lastReal != TextScript.Common) scripts[i] = lastReal;
            }
            else
            {
                lastReal = scripts[i];
            }
        }
        var nextReal = TextScript.Latin;
        for (int i = n - 1; i >= 0; i--)
        {
            if (scripts[i] is TextScript.Common or TextScript.Inherited) scripts[i] = nextReal;
            else nextReal = scripts[i];
        }

        var faces = new FontFace?[n];
        for (int i = 0; i < n; i++)
        {
            int cp = codepoints[start + i];
            if (i > 0 && (cp < 0 || UnicodeInfo.ClingsToPrevious(cp)))
            {
                // Marks, joiners and the second half of a surrogate pair stay with their base's font.
                faces[i] = faces[i - 1];
                scripts[i] = scripts[i - 1];
                continue;
            }
            faces[i] = fonts.Pick(Math.Max(cp, 0), scripts[i], bold[start + i], firstFamily);
        }

        int runStart = 0;
        for (int i = 1; i <= n; i++)
        {
            if (i < n && faces[i] == faces[runStart] && scripts[i] == scripts[runStart] && levels[i] == levels[runStart]) continue;
            if (faces[runStart] is { } face)
                p.Items.Add(new Item(start + runStart, start + i, face, scripts[runStart], levels[runStart]));
            runStart = i;
        }
        return p;
    }

    private static ShapedGlyph[] ShapeRange(Prepared prepared, Paragraph paragraph, Item item, int start, int end, HbBuffer buffer)
    {
        if (prepared.Shaped.TryGetValue((start, end), out var cached)) return cached;
        buffer.ClearContents();
        buffer.AddUtf16(prepared.Text, start, end - start);
        buffer.Direction = (item.Level & 1) == 1 ? HbDirection.RightToLeft : HbDirection.LeftToRight;
        buffer.Language = LanguageFor(prepared.Language, item.Script);
        var script = ScriptFor(item.Script);
        if (script is { } s) buffer.Script = s;
        buffer.GuessSegmentProperties();
        var flags = BufferFlags.Default;
        if (start == paragraph.Start) flags |= BufferFlags.BeginningOfText;
        if (end == paragraph.End) flags |= BufferFlags.EndOfText;
        buffer.Flags = flags;
        item.Face.HbFont.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        float em = item.Face.UnitsPerEm;
        var glyphs = new ShapedGlyph[infos.Length];
        for (int i = 0; i < infos.Length; i++)
        {
            glyphs[i] = new ShapedGlyph
            {
                Id = infos[i].Codepoint,
                Cluster = Math.Clamp((int)infos[i].Cluster, start, end - 1),
                Advance = positions[i].XAdvance / em,
                OffsetX = positions[i].XOffset / em,
                OffsetY = positions[i].YOffset / em,
            };
        }
        prepared.Shaped[(start, end)] = glyphs;
        return glyphs;
    }

    private static HbScript? ScriptFor(TextScript script) => script switch
    {
        TextScript.Latin => HbScript.Latin,
        TextScript.Arabic => HbScript.Arabic,
        TextScript.Hebrew => HbScript.Hebrew,
        TextScript.Devanagari => HbScript.Devanagari,
        _ => null, // let HarfBuzz read it from the text
    };

    private static HbLanguage LanguageFor(string? language, TextScript script)
    {
        string tag = !string.IsNullOrWhiteSpace(language)
            ? language
            : script switch
            {
                TextScript.Arabic => "ar",
                TextScript.Hebrew => "he",
                TextScript.Devanagari => "hi",
                _ => "en",
            };
        return s_languages.GetOrAdd(tag, t => new HbLanguage(t));
    }

    // ---- lines (per size) ----

    private static TextLayout Build(Prepared prepared, TextStyle style, float size, float maxWidth, float maxHeight, HbBuffer buffer)
    {
        var text = prepared.Text;
        bool wrap = style.Wrap && !float.IsPositiveInfinity(maxWidth);
        bool brokeWords = false;
        var ranges = new List<(Paragraph Paragraph, int Start, int End)>();
        if (text.Length > 0)
        {
            foreach (var p in prepared.Paragraphs)
            {
                if (!wrap)
                {
                    ranges.Add((p, p.Start, p.End));
                    continue;
                }
                foreach (var (s, e, broke) in BreakParagraph(prepared, p, size, maxWidth))
                {
                    ranges.Add((p, s, e));
                    brokeWords |= broke;
                }
            }
        }

        // Every line gets the metrics of the style's first font (Noto Sans unless a family is preferred),
        // so a label is as tall in every language: Noto Sans Arabic's own line height is over 2 em. Taller
        // ink (Arabic marks, Devanagari vowel signs) may leave the line box; the rasteriser sizes by ink.
        var metrics = prepared.MetricsFace;
        float ascent = metrics is null ? size * 0.8f : metrics.Ascender / metrics.UnitsPerEm * size;
        float descent = metrics is null ? size * 0.2f : metrics.Descender / metrics.UnitsPerEm * size;

        // First pass: shape each line and find its width.
        var pending = new List<(Paragraph P, int Start, int End, List<(Item Item, ShapedGlyph[] Glyphs)> Runs, float Width)>();
        foreach (var (p, s, rawEnd) in ranges)
        {
            int e = rawEnd;
            while (e > s && UnicodeInfo.IsBreakingSpace(text[e - 1])) e--;
            var runs = new List<(Item, ShapedGlyph[])>();
            foreach (var item in p.Items)
            {
                int a = Math.Max(item.Start, s), b = Math.Min(item.End, e);
                if (a >= b) continue;
                runs.Add((item, ShapeRange(prepared, p, item, a, b, buffer)));
            }
            var order = BidiResolver.VisualOrder(runs.Select(r => r.Item1.Level).ToList());
            var visual = order.Select(i => runs[i]).ToList();
            float width = 0;
            foreach (var (_, glyphs) in visual)
                foreach (var g in glyphs) width += g.Advance * size;
            pending.Add((p, s, e, visual, width));
        }

        float blockWidth = pending.Count == 0 ? 0 : pending.Max(l => l.Width);
        float spacing = Math.Max(0f, style.LineSpacing);
        float natural = ascent + descent;
        float blockHeight = pending.Count == 0 ? 0 : natural * (1 + (pending.Count - 1) * spacing);

        float boxWidth = float.IsPositiveInfinity(maxWidth) ? blockWidth : maxWidth;
        float boxHeight = float.IsPositiveInfinity(maxHeight) ? blockHeight : maxHeight;
        float offsetY = style.VerticalAlignment switch
        {
            TextVerticalAlignment.Middle => (boxHeight - blockHeight) / 2f,
            TextVerticalAlignment.Bottom => boxHeight - blockHeight,
            _ => 0f,
        };

        var lines = new List<TextLine>(pending.Count);
        float top = offsetY;
        float minX = float.PositiveInfinity;
        foreach (var (p, s, e, visual, width) in pending)
        {
            bool rtl = (p.Level & 1) == 1;
            float x = Align(style.Alignment, rtl) switch
            {
                TextHorizontalAlignment.Center => (boxWidth - width) / 2f,
                TextHorizontalAlignment.Right => boxWidth - width,
                _ => 0f,
            };
            minX = Math.Min(minX, x);
            float baseline = top + ascent;
            var runs = new List<TextRun>(visual.Count);
            float pen = x;
            foreach (var (item, glyphs) in visual)
            {
                float runX = pen;
                var placed = new TextGlyph[glyphs.Length];
                for (int i = 0; i < glyphs.Length; i++)
                {
                    var g = glyphs[i];
                    placed[i] = new TextGlyph(g.Id, g.Cluster, pen + g.OffsetX * size, baseline - g.OffsetY * size,
                        g.Advance * size, prepared.Colors[g.Cluster]);
                    pen += g.Advance * size;
                }
                int a = Math.Max(item.Start, s), b = Math.Min(item.End, e);
                runs.Add(new TextRun(item.Face, item.Script, item.Level, a, b - a, placed, runX, pen - runX));
            }
            lines.Add(new TextLine(s, e - s, runs, x, top, baseline, width, ascent, descent, rtl));
            top += natural * spacing;
        }

        return new TextLayout(text, lines, size, blockWidth, blockHeight, boxWidth, boxHeight,
            lines.Count == 0 ? 0 : minX, offsetY, brokeWords);
    }

    private static TextHorizontalAlignment Align(TextHorizontalAlignment alignment, bool rtl) => alignment switch
    {
        TextHorizontalAlignment.Start => rtl ? TextHorizontalAlignment.Right : TextHorizontalAlignment.Left,
        TextHorizontalAlignment.End => rtl ? TextHorizontalAlignment.Left : TextHorizontalAlignment.Right,
        _ => alignment,
    };

    /// <summary>
    /// Greedy word wrap over clusters: break before a word that would overflow; a word wider than the
    /// line is broken between clusters (never inside a conjunct or before a mark).
    /// </summary>
    private static IEnumerable<(int Start, int End, bool BrokeWord)> BreakParagraph(Prepared prepared, Paragraph p, float size, float maxWidth)
    {
        var text = prepared.Text;
        var clusters = new List<(int Start, float Width)>();
        for (int i = p.Start; i < p.End; i++)
        {
            if (prepared.ClusterStart[i] || clusters.Count == 0) clusters.Add((i, 0f));
            var last = clusters[^1];
            clusters[^1] = (last.Start, last.Width + prepared.Advance[i] * size);
        }
        if (clusters.Count == 0)
        {
            yield return (p.Start, p.End, false);
            yield break;
        }

        int k = 0;
        while (k < clusters.Count)
        {
            int s = k;
            float visible = 0, total = 0;
            int lastBreak = -1;
            int end = clusters.Count;
            bool broke = false;
            for (; k < clusters.Count; k++)
            {
                int ci = clusters[k].Start;
                if (k > s && IsBreakBefore(text, p.Start, ci)) lastBreak = k;
                float newTotal = total + clusters[k].Width;
                float newVisible = UnicodeInfo.IsBreakingSpace(text[ci]) ? visible : newTotal;
                if (newVisible > maxWidth + Epsilon && k > s)
                {
                    if (lastBreak > s)
                    {
                        end = lastBreak;
                    }
                    else
                    {
                        end = k;
                        broke = true;
                    }
                    break;
                }
                total = newTotal;
                visible = newVisible;
            }
            if (k >= clusters.Count) end = clusters.Count;
            int startChar = clusters[s].Start;
            int endChar = end < clusters.Count ? clusters[end].Start : p.End;
            yield return (startChar, endChar, broke);
            k = end;
        }
    }

    private static bool IsBreakBefore(string text, int paragraphStart, int i)
    {
        char prev = text[i - 1];
        if (UnicodeInfo.IsBreakingSpace(prev)) return !UnicodeInfo.IsBreakingSpace(text[i]);
        // After a hyphen inside a word ("well-known"), not after a leading minus ("-5").
        return prev is '-' or '\u2010' && i - 2 >= paragraphStart && !UnicodeInfo.IsBreakingSpace(text[i - 2])
            && char.IsLetterOrDigit(text[i]);
    }
}
