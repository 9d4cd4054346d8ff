namespace Ludo.Engine;

/// <summary>UI event: the pointer moved during a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
