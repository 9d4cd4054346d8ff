using Ludo.Engine;

namespace Ludo.Game.Board.Offline;

/// <summary>Hands the roll button's press and release to its seat view, which shrinks the dice picture while it is held.</summary>
public sealed class RollButtonPress : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public OfflinePlayerUI? view;

    public void OnPointerDown(PointerEventData eventData) => view?.OnRollButtonDown();

    public void OnPointerUp(PointerEventData eventData) => view?.OnRollButtonUp();
}
