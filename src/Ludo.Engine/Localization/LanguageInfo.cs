namespace Ludo.Engine;

/// <summary>One language of the localisation table: its display name, its code ("en", "ar", "hi") and direction.</summary>
public sealed record LanguageInfo(string Name, string Code, bool IsRightToLeft);
