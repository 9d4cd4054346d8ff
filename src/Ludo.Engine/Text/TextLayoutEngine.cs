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

    /// <summary>What ends a line cut inside a word that is wider than the line.</summary>
    public const string Ellipsis = "\u2026";

    private const int EllipsisChar = 0x2026;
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
        !layout.CutWords && layout.Width <= maxWidth + Epsilon && layout.Height <= maxHeight + Epsilon;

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
        public required bool[] GraphemeStart; // a line may be cut before this character
        public required FontFace? EllipsisFace;
        public readonly Dictionary<(int, int), ShapedGlyph[]> Shaped = new();
        public ShapedGlyph[]? Ellipsis;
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
        // The line box is the default face's whatever font draws first: a label given its language's font (as
        // a language change does) is exactly as tall and as large as one that finds that font by its script.
        var metricsFace = fonts.DefaultFace(style.Bold) ?? (firstFamily is null ? null : fonts.GetFace(firstFamily, style.Bold));
        var graphemeStart = new bool[n];
        foreach (int g in Graphemes.Starts(text)) graphemeStart[g] = true;
        var prepared = new Prepared
        {
            Text = text, Colors = rich.Colors, Paragraphs = paragraphs, Advance = advance, ClusterStart = clusterStart,
            MetricsFace = metricsFace, Language = style.Language, GraphemeStart = graphemeStart,
            EllipsisFace = fonts.Pick(EllipsisChar, TextScript.Common, style.Bold, firstFamily),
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
        bool cutWords = false;
        var ranges = new List<(Paragraph Paragraph, int Start, int End, bool Cut)>();
        if (text.Length > 0)
        {
            foreach (var p in prepared.Paragraphs)
            {
                if (!wrap)
                {
                    ranges.Add((p, p.Start, p.End, false));
                    continue;
                }
                foreach (var (s, e, cut) in BreakParagraph(prepared, p, size, maxWidth)) ranges.Add((p, s, e, cut));
            }
        }

        // Every line gets the metrics of the default font (Noto Sans), so a label is as tall in every language: Noto Sans Arabic's own line height is over 2 em. Taller
        // ink (Arabic marks, Devanagari vowel signs) may leave the line box; the rasteriser sizes by ink.
        var metrics = prepared.MetricsFace;
        float ascent = metrics is null ? size * 0.8f : metrics.Ascender / metrics.UnitsPerEm * size;
        float descent = metrics is null ? size * 0.2f : metrics.Descender / metrics.UnitsPerEm * size;

        // First pass: shape each line and find its width.
        var pending = new List<(Paragraph P, int Start, int End, List<(Item Item, ShapedGlyph[] Glyphs)> Runs, float Width, bool Cut)>();
        foreach (var (p, s, rawEnd, longWord) in ranges)
        {
            int e = rawEnd;
            while (e > s && UnicodeInfo.IsBreakingSpace(text[e - 1])) e--;
            // A word wider than the line is never broken over lines: it keeps the whole letters that fit and an ellipsis.
            bool cut = wrap && (longWord || LineAdvance(prepared, s, e) * size > maxWidth + Epsilon);
            ShapedGlyph[]? ellipsis = null;
            if (cut && EllipsisGlyphs(prepared, buffer, Math.Max(s, Math.Min(e, text.Length) - 1)) is { } dots)
            {
                ellipsis = dots;
                e = CutEnd(prepared, s, e, maxWidth / size - dots.Sum(g => g.Advance));
                cutWords = true;
            }
            var runs = new List<(Item, ShapedGlyph[])>();
            foreach (var item in p.Items)
            {
                int a = Math.Max(item.Start, s), b = Math.Min(item.End, e);
                if (a >= b) continue;
                runs.Add((item, ShapeRange(prepared, p, item, a, b, buffer)));
            }
            // The ellipsis ends the line in reading order: at the right of a left-to-right paragraph, at the left of a right-to-left one.
            if (ellipsis is not null && prepared.EllipsisFace is { } dotsFace)
                runs.Add((new Item(e, e, dotsFace, TextScript.Common, p.Level), ellipsis));
            var order = BidiResolver.VisualOrder(runs.Select(r => r.Item1.Level).ToList());
            var visual = order.Select(i => runs[i]).ToList();
            float width = 0;
            foreach (var (_, glyphs) in visual)
                foreach (var g in glyphs) width += g.Advance * size;
            pending.Add((p, s, e, visual, width, ellipsis is not null));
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
        foreach (var (p, s, e, visual, width, cutLine) in pending)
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
            lines.Add(new TextLine(s, e - s, runs, x, top, baseline, width, ascent, descent, rtl, cutLine));
            top += natural * spacing;
        }

        return new TextLayout(text, lines, size, blockWidth, blockHeight, boxWidth, boxHeight,
            lines.Count == 0 ? 0 : minX, offsetY, cutWords);
    }

    private static TextHorizontalAlignment Align(TextHorizontalAlignment alignment, bool rtl) => alignment switch
    {
        TextHorizontalAlignment.Start => rtl ? TextHorizontalAlignment.Right : TextHorizontalAlignment.Left,
        TextHorizontalAlignment.End => rtl ? TextHorizontalAlignment.Left : TextHorizontalAlignment.Right,
        _ => alignment,
    };

    /// <summary>
    /// Greedy word wrap over clusters: break before a word that would overflow. A word wider than the
    /// line gets a line of its own and is reported, so that the line is cut with an ellipsis (or best
    /// fit tries a smaller size); a word is never broken over two lines.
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
                        // The word alone is wider than the line: it stays whole on this line, to be cut there.
                        end = k;
                        while (end < clusters.Count && !IsBreakBefore(text, p.Start, clusters[end].Start)) end++;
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
        // After a hyphen inside a word ("well-known"), not after a leading minus ("-5"); after the
        // slash of a path ("shared/share.png").
        return prev is '-' or '\u2010' or '/' && i - 2 >= paragraphStart && !UnicodeInfo.IsBreakingSpace(text[i - 2])
            && char.IsLetterOrDigit(text[i]);
    }

    /// <summary>Advance of the characters s..e in em, as the paragraph was shaped.</summary>
    private static float LineAdvance(Prepared prepared, int s, int e)
    {
        float w = 0;
        for (int i = s; i < e; i++) w += prepared.Advance[i];
        return w;
    }

    /// <summary>The end of the longest run of whole letters from s that fits in <paramref name="room"/> em (s itself when none does).</summary>
    private static int CutEnd(Prepared prepared, int s, int e, float room)
    {
        int best = s;
        float w = 0;
        for (int i = s; i < e; i++)
        {
            // A cut must fall between shaping clusters and between letters as a reader sees them.
            if (i > s && prepared.ClusterStart[i] && prepared.GraphemeStart[i])
            {
                if (w > room + Epsilon) break;
                best = i;
            }
            w += prepared.Advance[i];
        }
        return best;
    }

    /// <summary>The shaped ellipsis, its glyphs tied to the character at <paramref name="cluster"/> (for its colour); null without a font.</summary>
    private static ShapedGlyph[]? EllipsisGlyphs(Prepared prepared, HbBuffer buffer, int cluster)
    {
        if (prepared.EllipsisFace is not { } face) return null;
        if (prepared.Ellipsis is null)
        {
            buffer.ClearContents();
            buffer.AddUtf16(Ellipsis);
            buffer.Direction = HbDirection.LeftToRight;
            buffer.GuessSegmentProperties();
            buffer.Flags = BufferFlags.Default;
            face.HbFont.Shape(buffer);
            var infos = buffer.GetGlyphInfoSpan();
            var positions = buffer.GetGlyphPositionSpan();
            float em = face.UnitsPerEm;
            var glyphs = new ShapedGlyph[infos.Length];
            for (int i = 0; i < infos.Length; i++)
                glyphs[i] = new ShapedGlyph { Id = infos[i].Codepoint, Advance = positions[i].XAdvance / em, OffsetX = positions[i].XOffset / em, OffsetY = positions[i].YOffset / em };
            prepared.Ellipsis = glyphs;
        }
        return prepared.Ellipsis.Select(g => new ShapedGlyph { Id = g.Id, Cluster = cluster, Advance = g.Advance, OffsetX = g.OffsetX, OffsetY = g.OffsetY }).ToArray();
    }
}
