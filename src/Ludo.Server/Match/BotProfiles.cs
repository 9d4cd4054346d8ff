namespace Ludo.Server.Match;

/// <summary>The names bots play under, and the level each shows; a bot's picture is drawn from its name.</summary>
public static class BotProfiles
{
    public static IReadOnlyList<string> Names { get; } =
    [
        "Aarav", "Maya", "Kofi", "Lena", "Rohan", "Sofia", "Tariq", "Ines", "Mateo", "Yuki", "Omar", "Zara",
        "Nikhil", "Elif", "Jonas", "Amara", "Ravi", "Chloe", "Diego", "Priya", "Hugo", "Leila", "Sami", "Noor",
    ];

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
