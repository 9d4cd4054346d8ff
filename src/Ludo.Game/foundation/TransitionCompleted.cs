using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Raises its event when a transition's animation reaches its end.</summary>
public class TransitionCompleted : Behaviour
{
    public Action? OnTransitionCompleted_Event;

    public void OnTransitionCompleted()
    {
        Debug.Log("OnTransitionCompleted");
        if (OnTransitionCompleted_Event is null) return;
        Debug.Log("OnTransitionCompleted_Event fire");
        OnTransitionCompleted_Event();
    }
}
