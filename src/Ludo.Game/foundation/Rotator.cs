using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>A spinner: turns its object clockwise at 800 degrees a second.</summary>
public class Rotator : Behaviour
{
    public float angle;

    protected override void Update()
    {
        angle++;
        if (angle > 360) angle = 0;
        var e = transform.localEulerAngles;
        transform.Rotate(new Vector3(e.X, e.Y, Time.deltaTime * -800f));
    }
}
