using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>Backdrop content that sets the clouds of a <see cref="CloudMovement"/> drifting, each layer at its own pace.</summary>
public class CloudDrift : Behaviour
{
    private bool _running;

    protected override void Start()
    {
        if (_running) return;
        var m = GetComponent<CloudMovement>();
        if (m is null) return;
        _running = true;
        foreach (var c in m.cloudsLayer1) c.StartCloudTween(m.layer1Time);
        foreach (var c in m.cloudsLayer2) c.StartCloudTween(m.layer2Time);
        foreach (var c in m.cloudsLayer3) c.StartCloudTween(m.layer3Time);
    }
}
