namespace Ludo.Engine;

/// <summary>Every texture in memory, so they can be listed by name and freed; and the back end's handles to free.</summary>
internal static class TextureRegistry
{
    private static readonly List<Texture2D> s_all = new();
    private static readonly List<object> s_nativeToFree = new();

    public static void Add(Texture2D t)
    {
        lock (s_all) s_all.Add(t);
    }

    public static void Remove(Texture2D t)
    {
        lock (s_all) s_all.Remove(t);
    }

    public static Texture2D[] All()
    {
        lock (s_all) return s_all.ToArray();
    }

    public static void QueueNativeFree(object handle)
    {
        lock (s_nativeToFree) s_nativeToFree.Add(handle);
    }

    public static object[] TakeNativeToFree()
    {
        lock (s_nativeToFree)
        {
            var a = s_nativeToFree.ToArray();
            s_nativeToFree.Clear();
            return a;
        }
    }

    public static void Reset()
    {
        lock (s_all) s_all.Clear();
        lock (s_nativeToFree) s_nativeToFree.Clear();
    }
}
