using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Styles a text once as white with a dark shadow and outline, and removes itself.</summary>
public class WhiteTextScript : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Text>() is { } text)
        {
            text.color = Color.white;
            text.resizeTextMaxSize = 48;
        }
        var shadow = gameObject.AddComponent<Shadow>();
        shadow.effectColor = HeaderColorScript.Rgba(0, 0, 0, 128);
        shadow.effectDistance = new Vector2(0, -6);
        var outline = gameObject.AddComponent<Outline>();
        outline.effectColor = HeaderColorScript.Rgba(9, 28, 0, 128);
        outline.effectDistance = new Vector2(2, 2);
        Destroy(this);
    }
}
