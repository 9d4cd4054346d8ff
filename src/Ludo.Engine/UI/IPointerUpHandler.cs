namespace Ludo.Engine;

/// <summary>UI event: the press that began here ended, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
