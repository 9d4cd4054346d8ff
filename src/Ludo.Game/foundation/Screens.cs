using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>A base for screens that carry a name; a derived screen fills in what it does when shown.</summary>
public class Screens : Behaviour
{
    public string ScreenName = "";

    protected override void OnEnable() { }
}
