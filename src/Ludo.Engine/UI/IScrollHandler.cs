namespace Ludo.Engine;

/// <summary>UI event: the mouse wheel turned over this object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
