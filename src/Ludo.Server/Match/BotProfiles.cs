using System.Collections.Frozen;

namespace Ludo.Server.Match;

/// <summary>The names bots play under, and the level and country each shows; a bot's picture is drawn from its name.</summary>
public static class BotProfiles
{
    public static IReadOnlyList<string> Names { get; } =
    [
        "Aarav", "Maya", "Kofi", "Lena", "Rohan", "Sofia", "Tariq", "Ines", "Mateo", "Yuki", "Omar", "Zara",
        "Nikhil", "Elif", "Jonas", "Amara", "Ravi", "Chloe", "Diego", "Priya", "Hugo", "Leila", "Sami", "Noor",
    ];

    // Each name's country, one the game has a flag for; a name not listed plays from everywhere.
    private static readonly IReadOnlyDictionary<string, string> Countries = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["Aarav"] = "India", ["Maya"] = "India", ["Kofi"] = "Nigeria", ["Lena"] = "Germany", ["Rohan"] = "India",
        ["Sofia"] = "Italy", ["Tariq"] = "Egypt", ["Ines"] = "France", ["Mateo"] = "Italy", ["Omar"] = "Egypt",
        ["Nikhil"] = "India", ["Jonas"] = "Germany", ["Amara"] = "Nigeria", ["Ravi"] = "India", ["Chloe"] = "France",
        ["Priya"] = "India", ["Hugo"] = "France", ["Leila"] = "Yemen", ["Sami"] = "Egypt", ["Noor"] = "Yemen",
        ["Yuki"] = "Indonesia", ["Zara"] = "Ireland", ["Elif"] = "Russia", ["Diego"] = "Global",
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>The country a bot shows, fixed by its name.</summary>
    public static string CountryOf(string name) => Countries.GetValueOrDefault(name, "Global");

    /// <summary><paramref name="count"/> different names, none of <paramref name="taken"/> (the players' names).</summary>
    public static IReadOnlyList<string> Pick(Random random, int count, IEnumerable<string> taken)
    {
        var free = Names.Except(taken, StringComparer.OrdinalIgnoreCase).ToArray();
        random.Shuffle(free);
        return free.Take(count).ToArray();
    }

    /// <summary>The level a bot shows, fixed by its name: 1 to 30.</summary>
    public static int LevelOf(string name) => 1 + (int)(StableHash(name) % 30);

    private static uint StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }
}
