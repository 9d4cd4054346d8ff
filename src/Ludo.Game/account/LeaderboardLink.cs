using System.Reflection;
using Ludo.Engine;

namespace Ludo.Game.Account;

/// <summary>
/// How the profile popup reaches the leaderboards screen without depending on it: the screen sets
/// <see cref="OpenFriends"/> (its friends tab) while it is in the scene and clears it when it goes. A
/// leaderboards screen that publishes a static <c>LeaderBoardHandler.OpenFriends</c> (an action, or a
/// method without parameters) instead is found by that name.
/// </summary>
public static class LeaderboardLink
{
    public const string HandlerTypeName = "LeaderBoardHandler";
    public const string MemberName = "OpenFriends";

    static LeaderboardLink() => EngineLoop.RunStarted += static () => OpenFriends = null;

    /// <summary>Opens the leaderboards on their friends tab; null while no leaderboards screen set it.</summary>
    public static Action? OpenFriends { get; set; }

    private static readonly Lazy<MemberInfo?> s_published = new(() =>
    {
        var type = typeof(LeaderboardLink).Assembly.GetTypes().FirstOrDefault(t => t.Name == HandlerTypeName);
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static;
        return (MemberInfo?)type?.GetProperty(MemberName, flags) ?? (MemberInfo?)type?.GetField(MemberName, flags) ?? type?.GetMethod(MemberName, flags, Type.EmptyTypes);
    });

    /// <summary>The way to the friends tab this scene has, or null when it has none.</summary>
    public static Action? Resolve()
    {
        if (OpenFriends is { } set) return set;
        return s_published.Value switch
        {
            PropertyInfo p when p.PropertyType == typeof(Action) => p.GetValue(null) as Action,
            FieldInfo f when f.FieldType == typeof(Action) => f.GetValue(null) as Action,
            MethodInfo m => () => m.Invoke(null, null),
            _ => null,
        };
    }
}
