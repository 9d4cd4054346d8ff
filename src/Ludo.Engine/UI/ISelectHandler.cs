namespace Ludo.Engine;

/// <summary>UI event (the event data is null when code selects it): this object became the selected one (it has the keyboard).</summary>
public interface ISelectHandler
{
    void OnSelect(PointerEventData? eventData);
}
