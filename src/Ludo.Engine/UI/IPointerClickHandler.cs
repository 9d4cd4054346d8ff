namespace Ludo.Engine;

/// <summary>UI event: the press that began here ended over it without turning into a drag: a tap.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
