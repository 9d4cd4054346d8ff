using System.Numerics;

namespace Ludo.Engine;

/// <summary>A drop shadow under the <see cref="Text"/> on the same object. Several may be stacked.</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);

    /// <summary>Offset in canvas units, y up: (0, -6) puts the shadow 6 below the text.</summary>
    public Vector2 effectDistance = new(1, -1);
}
