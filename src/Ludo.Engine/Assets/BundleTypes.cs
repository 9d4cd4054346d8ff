namespace Ludo.Engine;

/// <summary>
/// The component types a bundle may name. A bundle is data only: it can build objects from these
/// types and set their fields, nothing else.
/// </summary>
public static class BundleTypes
{
    private static readonly Dictionary<string, Type> s_types = new(StringComparer.Ordinal)
    {
        ["SpriteRenderer"] = typeof(SpriteRenderer),
        ["BoxCollider"] = typeof(BoxCollider),
        ["BoxCollider2D"] = typeof(BoxCollider2D),
        ["CubeRenderer"] = typeof(CubeRenderer),
        ["WorldText"] = typeof(WorldText),
        ["Animator"] = typeof(Animator),
        ["ParticleEffect"] = typeof(ParticleEffect),
        ["TrailRenderer"] = typeof(TrailRenderer),
    };

    public static void Register<T>(string name) where T : Component => s_types[name] = typeof(T);

    public static void Register(string name, Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        s_types[name] = type;
    }

    public static Type? Find(string name) => s_types.GetValueOrDefault(name);

    public static string? NameOf(Type t) => s_types.FirstOrDefault(p => p.Value == t).Key;
}
