namespace Ludo.Engine;

/// <summary>UI event (the event data is null when code deselects it): this object stopped being the selected one.</summary>
public interface IDeselectHandler
{
    void OnDeselect(PointerEventData? eventData);
}
