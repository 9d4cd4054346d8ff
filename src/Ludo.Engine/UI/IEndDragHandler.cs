namespace Ludo.Engine;

/// <summary>UI event: the drag ended.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
