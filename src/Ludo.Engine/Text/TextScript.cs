namespace Ludo.Engine;

/// <summary>
/// The writing systems the text layer tells apart. Common (spaces, punctuation, digits) and
/// Inherited (combining marks, joiners) take the script of the text around them.
/// </summary>
public enum TextScript
{
    Common,
    Inherited,
    Latin,
    Arabic,
    Hebrew,
    Devanagari,
    /// <summary>Any other letters (Greek, Cyrillic...): shaped with the default rules, drawn by whichever font has them.</summary>
    Other,
}
