using System.Globalization;

namespace Ludo.Game.Foundation;

/// <summary>
/// Compact texts for coin, gem, prize and score amounts ("12.3 K", "1.5 B"). Always in the invariant
/// culture, so a desktop set to a comma-decimal locale shows the same text as everyone else.
/// </summary>
public static class FormatingUtility
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string minifyLong(long value)
    {
        if (value > 99_999_999_999) return (value / 1_000_000_000).ToString("#,0", Inv) + " B";
        if (value >= 1_000_000_000) return (value / 1_000_000_000d).ToString("0.#", Inv) + " B";
        if (value >= 100_000_000) return (value / 1_000_000).ToString("#,0", Inv) + " M";
        if (value >= 1_000_000) return (value / 1_000_000d).ToString("0.#", Inv) + " M";
        if (value >= 100_000) return (value / 1_000).ToString("#,0", Inv) + " K";
        if (value >= 10_000) return (value / 1_000d).ToString("0.#", Inv) + " K";
        return value.ToString(Inv);
    }

    public static string minifyLongWithComma(long value) =>
        value >= 1000 ? value.ToString("#,0", Inv) : value.ToString(Inv);
}
