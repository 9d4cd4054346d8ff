/*
 * Turns a source string into plain text plus a colour and a bold flag for each character. Parse
 * walks the source once, asks TryReadTag at each '<' whether a tag starts there, and keeps the
 * open colours on a stack and the open bolds in a counter. A recognised tag changes that state and
 * is skipped; anything else is copied as typed. TryParseColor resolves colour values. All state is
 * local to a call.
 */
using System.Text;

namespace Ludo.Engine;

/// <summary>
/// Reads the &lt;color=..&gt; and &lt;b&gt; tags out of a text. Other text in angle brackets stays
/// as typed, so "a &lt; b" or "&lt;3" survive. An unclosed tag runs to the end; a stray closing tag is dropped.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Colors and Bold run parallel to Text, one element per UTF-16 unit, so an index into Text is
    /// valid in both. A null colour means no colour tag applies.
    /// </summary>
    internal sealed record Result(string Text, Color?[] Colors, bool[] Bold);

    /// <summary>
    /// With richText false, tags stay in the text, but line breaks and tabs are still normalised.
    /// </summary>
    public static Result Parse(string source, bool richText, bool boldByDefault)
    {
        var text = new StringBuilder(source.Length);
        var colors = new List<Color?>(source.Length);
        var bold = new List<bool>(source.Length);
        var colorStack = new Stack<Color?>();
        Color? color = null;
        // A depth rather than a flag, so in "<b><b>x</b>y</b>" the y is still bold.
        int boldDepth = 0;

        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (richText && c == '<' && TryReadTag(source, i, out var name, out var value, out bool closing, out int end))
            {
                bool handled = true;
                switch (name)
                {
                    case "b" when !closing && value is null:
                        boldDepth++;
                        break;
                    case "b" when closing:
                        if (boldDepth > 0) boldDepth--;
                        break;
                    case "color" when !closing && value is not null:
                        // Pushed even when the value turns out invalid, so the matching closing
                        // tag pops its own entry and not an outer tag's colour.
                        colorStack.Push(color);
                        if (TryParseColor(value, out var parsed)) color = parsed;
                        else Debug.LogError($"Text: \"{value}\" is not a colour in a colour tag; the tag is ignored.");
                        break;
                    case "color" when closing:
                        if (colorStack.Count > 0) color = colorStack.Pop();
                        break;
                    default:
                        // Only the '<' is then copied and scanning resumes right after it, so in
                        // "<3 <b>x" the "<b>" still works.
                        handled = false;
                        break;
                }
                if (handled)
                {
                    // Lands on '>'; the loop's increment steps past it.
                    i = end;
                    continue;
                }
            }
            // One line break for "\r\n" and lone "\r"; tabs draw as spaces (the fonts have no tab glyph).
            if (c == '\r')
            {
                if (i + 1 < source.Length && source[i + 1] == '\n') continue;
                c = '\n';
            }
            else if (c == '\t')
            {
                c = ' ';
            }
            text.Append(c);
            colors.Add(color);
            bold.Add(boldByDefault || boldDepth > 0);
        }
        return new Result(text.ToString(), colors.ToArray(), bold.ToArray());
    }

    /// <summary>
    /// The out values are meaningful only on true, and the name may still be one Parse doesn't
    /// handle.
    /// </summary>
    private static bool TryReadTag(string s, int start, out string name, out string? value, out bool closing, out int end)
    {
        name = "";
        value = null;
        closing = false;
        end = s.IndexOf('>', start + 1);
        if (end < 0) return false;
        var body = s.AsSpan(start + 1, end - start - 1).Trim();
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..].Trim();
        }
        int eq = body.IndexOf('=');
        var nameSpan = (eq >= 0 ? body[..eq] : body).Trim();
        if (nameSpan.Length == 0 || nameSpan.Length > 8) return false;
        name = nameSpan.ToString().ToLowerInvariant();
        if (eq >= 0)
        {
            if (closing) return false;
            // "<color=>" yields an empty value, not null, so Parse reports it as a bad colour.
            value = body[(eq + 1)..].Trim().Trim('"').Trim('\'').ToString();
        }
        return true;
    }

    private static bool TryParseColor(string value, out Color color)
    {
        switch (value.ToLowerInvariant())
        {
            case "red": color = Color.red; return true;
            case "green": color = Color.green; return true;
            case "blue": color = Color.blue; return true;
            case "white": color = Color.white; return true;
            case "black": color = Color.black; return true;
            case "yellow": color = Color.yellow; return true;
            case "orange": color = new Color(1f, 0.647f, 0f, 1f); return true;
        }
        // Only "#RRGGBB" / "#RRGGBBAA": a bare hex word could be a colour name typo.
        return value.StartsWith('#') ? Color.TryParseHex(value, out color) : Fail(out color);
    }

    private static bool Fail(out Color color)
    {
        // Only satisfies the out parameter; Parse ignores it on false and keeps the current
        // colour.
        color = Color.white;
        return false;
    }
}
