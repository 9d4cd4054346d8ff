using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Starts the first particle effect under it when it is made.</summary>
public class Cylinder : Behaviour
{
    protected override void Awake() => GetComponentInChildren<ParticleEffect>(includeInactive: true)?.Play();
}
