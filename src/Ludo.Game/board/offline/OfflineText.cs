using Ludo.Engine;

namespace Ludo.Game.Board.Offline;

/// <summary>Fits a player's name into a fixed width: the text shrinks down to its smallest size, and past that it is cut with an ellipsis.</summary>
public static class OfflineText
{
    public const string Ellipsis = "…";

    public static void FitName(Text label, string name, float width)
    {
        label.wrap = false;
        label.resizeTextForBestFit = true;
        label.text = name;
        if (Fits(label, width)) return;
        // Whole letters only: a Devanagari conjunct or a letter with its marks is never cut apart.
        var elements = Graphemes.Split(name);
        for (int n = elements.Count - 1; n > 0; n--)
        {
            label.text = string.Concat(elements.Take(n)).TrimEnd() + Ellipsis;
            if (Fits(label, width)) return;
        }
        label.text = Ellipsis;
    }

    /// <summary>Whether the text fits the width at the smallest size best fit may use.</summary>
    public static bool Fits(Text label, float width)
    {
        float max = MathF.Max(1f, label.resizeTextMaxSize);
        return label.preferredWidth * (label.resizeTextMinSize / max) <= width;
    }
}
