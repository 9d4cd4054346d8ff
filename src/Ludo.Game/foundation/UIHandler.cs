using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Keeps a history of screen names for a screen tree.</summary>
public class UIHandler : Behaviour
{
    public Stack<string> _ScreenHistory = new();
}
