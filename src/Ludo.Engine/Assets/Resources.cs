using System.Collections;
using System.Reflection;

namespace Ludo.Engine;

/// <summary>Asset look-ups and clean-up over every texture in memory.</summary>
public static class Resources
{
    public static Texture2D[] FindTextures() => TextureRegistry.All().Where(t => !t.IsDestroyed).ToArray();

    public static Texture2D? FindTexture(string name) => FindTextures().FirstOrDefault(t => t.name == name);

    private static readonly List<WeakReference<ITextureUser>> s_holders = new();

    /// <summary>
    /// Counts what <paramref name="holder"/> reports as in use, at every clean-up for as long as the
    /// holder lives: for objects outside the scenes (a wallet, a cache) whose pictures must survive
    /// scene loads. The holder is held weakly, so registering never keeps it alive.
    /// </summary>
    public static void AddTextureHolder(ITextureUser holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        lock (s_holders) s_holders.Add(new WeakReference<ITextureUser>(holder));
    }

    /// <summary>Frees the textures that no live component, registered holder, kept texture or loaded bundle refers to.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var used = new HashSet<Texture2D>(ReferenceEqualityComparer.Instance);
        foreach (var go in SceneManager.AllObjects(includeInactive: true))
            foreach (var c in go.Components)
                CollectTextures(c, used);
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
            foreach (var t in b.Textures) used.Add(t);
        foreach (var holder in LiveHolders())
            foreach (var t in holder.UsedTextures()) used.Add(t);
        int freed = 0;
        foreach (var t in TextureRegistry.All())
        {
            if (t.KeepLoaded || used.Contains(t)) continue;
            EngineObject.DestroyImmediate(t);
            freed++;
        }
        var op = new AsyncOperation { progress = 1f };
        op.Complete();
        return op;
    }

    private static List<ITextureUser> LiveHolders()
    {
        var live = new List<ITextureUser>();
        lock (s_holders)
        {
            s_holders.RemoveAll(w => !w.TryGetTarget(out _));
            foreach (var w in s_holders)
                if (w.TryGetTarget(out var h)) live.Add(h);
        }
        return live;
    }

    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    private static void CollectTextures(object c, HashSet<Texture2D> used)
    {
        var type = c.GetType();
        if (!s_fields.TryGetValue(type, out var fields))
        {
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            s_fields[type] = fields = list.ToArray();
        }
        foreach (var f in fields)
        {
            var v = f.GetValue(c);
            Add(v, used);
            if (v is IEnumerable e and not string)
                foreach (var x in e) Add(x, used);
        }
    }

    private static void Add(object? v, HashSet<Texture2D> used)
    {
        switch (v)
        {
            case Texture2D t: used.Add(t); break;
            case Sprite s: used.Add(s.texture); break;
            case ITextureUser u: foreach (var t in u.UsedTextures()) used.Add(t); break;
        }
    }
}
