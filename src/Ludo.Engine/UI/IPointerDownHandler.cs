namespace Ludo.Engine;

/// <summary>UI event: a press began on this object (or the nearest ancestor that handles it).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
