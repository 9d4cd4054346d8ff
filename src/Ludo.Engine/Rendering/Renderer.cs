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

    /// <summary>Draws this renderer for one camera.</summary>
    protected internal abstract void Draw(WorldDrawContext ctx);
}
