namespace Ludo.Engine;

/// <summary>Named sorting layers, drawn in the order they were defined ("Default" first).</summary>
public static class SortingLayers
{
    private static readonly List<string> s_layers = new() { "Default" };

    public static IReadOnlyList<string> Names => s_layers;

    /// <summary>Defines layers in drawing order after the existing ones; known names keep their place.</summary>
    public static void Define(params string[] names)
    {
        foreach (var n in names)
            if (!s_layers.Contains(n)) s_layers.Add(n);
    }

    /// <summary>The drawing rank of a layer; an unknown name is added after the others.</summary>
    public static int GetLayerValueFromName(string name)
    {
        int i = s_layers.IndexOf(name);
        if (i >= 0) return i;
        s_layers.Add(name);
        return s_layers.Count - 1;
    }
}
