/*
 * Keeps the ordered root objects through which SceneManager walks, moves or destroys a scene's
 * contents.
 */
namespace Ludo.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();

    internal Scene(string name, bool kept = false)
    {
        this.name = name;
        IsKeptScene = kept;
    }

    public string name { get; }

    public bool isLoaded { get; internal set; } = true;

    /// <summary>The hidden scene that holds objects kept across loads.</summary>
    public bool IsKeptScene { get; }

    public int rootCount => _roots.Count;

    public GameObject[] GetRootGameObjects() => _roots.Where(g => !g.IsDestroyed).ToArray();

    internal IReadOnlyList<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        // A repeated add keeps the root's existing position.
        if (!_roots.Contains(go)) _roots.Add(go);
        go.scene = this;
    }

    /// <summary>
    /// Leaves go.scene pointing here; SceneManager.Keep then calls AddRoot on the kept scene, which
    /// resets it.
    /// </summary>
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        _roots.Remove(go);
        // Clamped after the removal: with three roots, index 5 becomes 2, the end.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => name;
}
