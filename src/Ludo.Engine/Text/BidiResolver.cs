namespace Ludo.Engine;

/// <summary>
/// A simplified Unicode bidirectional algorithm for one paragraph: no explicit embeddings or isolates,
/// but the weak and neutral rules that keep numbers, Latin words and punctuation in the order a
/// reader expects inside right-to-left text.
/// </summary>
internal static class BidiResolver
{
    /// <summary>Paragraph level from the first strong character: 1 for R/AL, else 0.</summary>
    public static int ParagraphLevel(ReadOnlySpan<BidiClass> types, TextDirection direction)
    {
        if (direction == TextDirection.LeftToRight) return 0;
        if (direction == TextDirection.RightToLeft) return 1;
        foreach (var t in types)
        {
            if (t == BidiClass.L) return 0;
            if (t is BidiClass.R or BidiClass.AL) return 1;
        }
        return 0;
    }

    /// <summary>Embedding levels (even = left to right) of each character of a paragraph.</summary>
    public static byte[] ResolveLevels(ReadOnlySpan<BidiClass> original, int paragraphLevel)
    {
        int n = original.Length;
        var t = original.ToArray();
        var sor = (paragraphLevel & 1) == 1 ? BidiClass.R : BidiClass.L;

        // W1: marks (and the invisible format characters, which we keep rather than remove) take the type before them.
        for (int i = 0; i < n; i++)
            if (t[i] is BidiClass.NSM or BidiClass.BN)
                t[i] = i == 0 ? sor : t[i - 1];

        // W2: European digits after Arabic letters are Arabic numbers. W3: AL becomes R.
        var lastStrong = sor;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.AL) t[i] = BidiClass.AN;
        }
        for (int i = 0; i < n; i++)
            if (t[i] == BidiClass.AL) t[i] = BidiClass.R;

        // W4: one separator between two numbers of the same kind joins them ("1,000", "3.5", "1+2").
        for (int i = 1; i < n - 1; i++)
        {
            if (t[i] == BidiClass.ES && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN) t[i] = BidiClass.EN;
            else if (t[i] == BidiClass.CS && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN) t[i] = BidiClass.EN;
            else if (t[i] == BidiClass.CS && t[i - 1] == BidiClass.AN && t[i + 1] == BidiClass.AN) t[i] = BidiClass.AN;
        }

        // W5: terminators ("$", "%") next to European numbers join them.
        for (int i = 0; i < n; i++)
        {
            if (t[i] != BidiClass.ET) continue;
            int end = i;
            while (end < n && t[end] == BidiClass.ET) end++;
            bool touchesNumber = (i > 0 && t[i - 1] == BidiClass.EN) || (end < n && t[end] == BidiClass.EN);
            if (touchesNumber)
                for (int k = i; k < end; k++) t[k] = BidiClass.EN;
            i = end - 1;
        }

        // W6: the other separators and terminators are neutral.
        for (int i = 0; i < n; i++)
            if (t[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[i] = BidiClass.ON;

        // W7: European numbers in left-to-right context are plain L.
        lastStrong = sor;
        for (int i = 0; i < n; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.L) t[i] = BidiClass.L;
        }

        // N1/N2: a run of neutrals between two same-direction sides takes that direction (numbers count
        // as R), otherwise the paragraph's.
        var embedding = sor;
        for (int i = 0; i < n; i++)
        {
            if (!IsNeutral(t[i])) continue;
            int end = i;
            while (end < n && IsNeutral(t[end])) end++;
            var before = i == 0 ? sor : StrongDirection(t[i - 1]);
            var after = end == n ? sor : StrongDirection(t[end]);
            var resolved = before == after ? before : embedding;
            for (int k = i; k < end; k++) t[k] = resolved;
            i = end - 1;
        }

        // I1/I2: implicit levels.
        var levels = new byte[n];
        for (int i = 0; i < n; i++)
        {
            int level = paragraphLevel;
            if ((level & 1) == 0)
            {
                if (t[i] == BidiClass.R) level += 1;
                else if (t[i] is BidiClass.AN or BidiClass.EN) level += 2;
            }
            else if (t[i] is BidiClass.L or BidiClass.EN or BidiClass.AN)
            {
                level += 1;
            }
            levels[i] = (byte)level;
        }

        // L1: separators go back to the paragraph level.
        for (int i = 0; i < n; i++)
            if (original[i] is BidiClass.S or BidiClass.B) levels[i] = (byte)paragraphLevel;
        return levels;
    }

    /// <summary>
    /// Visual order (L2) of items that each carry one level: from the highest level down to the lowest
    /// odd one, every maximal stretch at that level or above is reversed.
    /// </summary>
    public static int[] VisualOrder(IReadOnlyList<int> levels)
    {
        int n = levels.Count;
        var order = Enumerable.Range(0, n).ToArray();
        if (n == 0) return order;
        int max = levels.Max();
        int minOdd = int.MaxValue;
        foreach (var l in levels)
            if ((l & 1) == 1 && l < minOdd) minOdd = l;
        if (minOdd == int.MaxValue) return order;
        for (int level = max; level >= minOdd; level--)
        {
            for (int i = 0; i < n; i++)
            {
                if (levels[order[i]] < level) continue;
                int end = i;
                while (end < n && levels[order[end]] >= level) end++;
                Array.Reverse(order, i, end - i);
                i = end;
            }
        }
        return order;
    }

    private static bool IsNeutral(BidiClass c) => c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    private static BidiClass StrongDirection(BidiClass c) => c == BidiClass.L ? BidiClass.L : BidiClass.R;
}
