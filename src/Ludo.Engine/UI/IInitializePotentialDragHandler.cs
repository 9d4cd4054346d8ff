namespace Ludo.Engine;

/// <summary>UI event: a press began that may become a drag of this object.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
