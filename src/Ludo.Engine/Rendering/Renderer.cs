namespace Ludo.Engine;

/// <summary>Something drawn in the 2D world, ordered by sorting layer, then order in layer, then depth.</summary>
public abstract class Renderer : Behaviour
{
    private string _sortingLayerName = "Default";

    public string sortingLayerName
    {
        get => _sortingLayerName;
        set { _sortingLayerName = value ?? "Default"; sortingLayerID = SortingLayers.GetLayerValueFromName(_sortingLayerName); }
    }

    public int sortingLayerID { get; private set; }

    public int sortingOrder;

    /// <summary>The drawing's mark: this renderer is seen by the camera being drawn (and not yet placed in its order).</summary>
    internal int SortMark;

    private static readonly List<Renderer> s_enabled = new();

    /// <summary>Renderers that are active and enabled, in the order they were enabled.</summary>
    internal static List<Renderer> Enabled => s_enabled;

    internal static void ResetAll() => s_enabled.Clear();

    internal override void EngineEnabled() => s_enabled.Add(this);

    internal override void EngineDisabled() => s_enabled.Remove(this);

    /// <summary>Draws this renderer for one camera.</summary>
    protected internal abstract void Draw(WorldDrawContext ctx);
}
