using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Styles a header text once (orange shadow, orange-to-yellow gradient, a second soft shadow) and removes itself.</summary>
public class HeaderColorScript : Behaviour
{
    protected override void Start()
    {
        var first = gameObject.AddComponent<Shadow>();
        first.effectColor = Rgba(171, 67, 0, 225);
        first.effectDistance = new Vector2(0, -6);
        var gradient = gameObject.AddComponent<VerticalGradient>();
        gradient.top = Rgba(255, 162, 23, 255);
        gradient.bottom = Rgba(255, 227, 0, 255);
        var second = gameObject.AddComponent<Shadow>();
        second.effectDistance = new Vector2(1, -4);
        Destroy(this);
    }

    internal static Color Rgba(int r, int g, int b, int a) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
