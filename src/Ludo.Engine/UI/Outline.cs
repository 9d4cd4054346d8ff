using System.Numerics;

namespace Ludo.Engine;

/// <summary>An outline around the <see cref="Text"/> on the same object; its thickness is the larger part of <see cref="Shadow.effectDistance"/>.</summary>
public sealed class Outline : Shadow
{
    public Outline()
    {
        effectColor = new Color(0, 0, 0, 0.5f);
        effectDistance = new Vector2(1, -1);
    }
}
