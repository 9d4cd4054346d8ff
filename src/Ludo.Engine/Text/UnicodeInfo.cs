/*
 * Classifies single code points for splitting text into runs: once by script, once by
 * bidirectional type. Both classifiers test explicit code points and block ranges first and fall
 * back to the general category that CategoryOf reads from the .NET tables, so the order of their
 * tests decides the answer wherever a range and a category overlap. ClingsToPrevious combines the
 * two results, because a mark inside a script's own block is reported as that script and only its
 * bidi type shows that it is a mark. The class holds no state.
 */
using System.Globalization;
using System.Text;

namespace Ludo.Engine;

/// <summary>
/// The little of the Unicode character database the text layer needs: the script and the bidi type
/// of a code point, by block ranges for the scripts we ship fonts for and by general category otherwise.
/// </summary>
internal static class UnicodeInfo
{
    public static TextScript ScriptOf(int cp)
    {
        // ASCII is settled without a category lookup: 'a' gives Latin, while '7' and '-' give
        // Common and so take the script around them.
        if (cp < 0x80)
            return (cp is >= 'A' and <= 'Z' or >= 'a' and <= 'z') ? TextScript.Latin : TextScript.Common;
        // Joiners and variation selectors must inherit; left to the category test, the joiners
        // (format characters) would come out as Common and could split a word.
        if (cp is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F) return TextScript.Inherited;
        if (cp is >= 0x0590 and <= 0x05FF or >= 0xFB1D and <= 0xFB4F) return TextScript.Hebrew;
        // The block test comes before the mark test, so the vowel mark U+064B is Arabic here, not
        // Inherited.
        if (cp is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x0870 and <= 0x08FF
            or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE)
            return TextScript.Arabic;
        if (cp is >= 0x0900 and <= 0x097F or >= 0xA8E0 and <= 0xA8FF or >= 0x1CD0 and <= 0x1CFF) return TextScript.Devanagari;
        var category = CategoryOf(cp);
        switch (category)
        {
            // Reached only by marks outside the blocks above, such as the combining acute U+0301.
            case UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark:
                return TextScript.Inherited;
            case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter:
                return cp is >= 0x00C0 and <= 0x024F or >= 0x1E00 and <= 0x1EFF or >= 0x2C60 and <= 0x2C7F
                    or >= 0xA720 and <= 0xA7FF or >= 0xFB00 and <= 0xFB06
                    ? TextScript.Latin
                    : TextScript.Other;
            default:
                return TextScript.Common;
        }
    }

    /// <summary>
    /// Gives the type a code point has before any context is applied. The cases in the switch are
    /// exceptions to the range and category rules below, so they have to stay in front of them.
    /// </summary>
    public static BidiClass BidiClassOf(int cp)
    {
        switch (cp)
        {
            case '\n' or '\r' or 0x2029 or 0x1C or 0x1D or 0x1E or 0x85: return BidiClass.B;
            case '\t' or 0x0B or 0x1F: return BidiClass.S;
            case ' ' or 0x0C or 0x2028: return BidiClass.WS;
            case >= '0' and <= '9': return BidiClass.EN;
            case '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D:
                return BidiClass.ES;
            case '#' or '$' or '%' or 0xA2 or 0xA3 or 0xA4 or 0xA5 or 0xB0 or 0xB1 or 0x066A or 0x2030 or 0x2031
                or >= 0x20A0 and <= 0x20CF:
                return BidiClass.ET;
            case ',' or '.' or '/' or ':' or 0xA0 or 0x060C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55:
                return BidiClass.CS;
            // Arabic-Indic digits are AN, but the extended set at U+06F0 is EN: U+0663 and U+06F3
            // both mean three and are still typed differently.
            case >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or >= 0x0600 and <= 0x0605 or 0x06DD or 0x08E2:
                return BidiClass.AN;
            case >= 0x06F0 and <= 0x06F9: return BidiClass.EN;
            case 0x200E: return BidiClass.L;
            case 0x200F: return BidiClass.R;
            case 0x061C: return BidiClass.AL;
            case >= 0x200B and <= 0x200D or 0xFEFF or 0xAD: return BidiClass.BN;
        }
        // Must follow the switch, which has already taken tab, line feed and the other controls
        // that act as separators or white space.
        if (cp < 0x20 || cp == 0x7F) return BidiClass.BN;
        var category = CategoryOf(cp);
        // Tested before the right-to-left blocks, so the Hebrew point U+05B0 becomes NSM rather
        // than R.
        if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) return BidiClass.NSM;
        if (category == UnicodeCategory.SpaceSeparator) return BidiClass.WS;
        if (cp is >= 0x0590 and <= 0x05FF or >= 0x07C0 and <= 0x085F or >= 0xFB1D and <= 0xFB4F or >= 0x10800 and <= 0x10FFF)
            return BidiClass.R;
        if (cp is >= 0x0600 and <= 0x07BF or >= 0x0860 and <= 0x08FF or >= 0xFB50 and <= 0xFDCF or >= 0xFDF0 and <= 0xFDFF
            or >= 0xFE70 and <= 0xFEFE)
            return BidiClass.AL;
        // What is left is typed by category alone: a Greek letter is L, '!' is ON.
        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber => BidiClass.L,
            UnicodeCategory.Format => BidiClass.BN,
            _ => BidiClass.ON,
        };
    }

    /// <summary>Spaces a line may break after and that are dropped at the end of a line (not the no-break ones).</summary>
    public static bool IsBreakingSpace(char c) =>
        c is ' ' or '\t' or '\u1680' or >= '\u2000' and <= '\u2006' or >= '\u2008' and <= '\u200A' or '\u205F' or '\u3000';

    /// <summary>Code points that must stay in the same font run as the character before them.</summary>
    public static bool ClingsToPrevious(int cp) =>
        ScriptOf(cp) == TextScript.Inherited || cp is 0x200C or 0x200D || BidiClassOf(cp) == BidiClass.NSM;

    /// <summary>
    /// The Rune constructor throws on surrogates and on values above U+10FFFF. Those count as
    /// unassigned instead, which leads to Common and ON.
    /// </summary>
    private static UnicodeCategory CategoryOf(int cp) =>
        Rune.IsValid(cp) ? Rune.GetUnicodeCategory(new Rune(cp)) : UnicodeCategory.OtherNotAssigned;
}
