using Ludo.Engine;
using Ludo.Game.Platform;

namespace Ludo.Game.Board.Tutorial;

/// <summary>
/// Stands in for the start-up while the tutorial scene is opened on its own: switches the backend
/// client on and logs this device in once it is connected, so that the completion report has a
/// player. The start-up's own login makes it unnecessary.
/// </summary>
public class TutorialSignIn : Behaviour
{
    public const int ResponseLimitMs = 10000;

    public const float RetrySeconds = 5f;

    private bool _asked;
    private float _retryAt;

    public bool isSignedIn => GameServer.Backend?.Authentication.UserId is not null;

    protected override void Start()
    {
        if (GameServer.Backend is { } backend && !backend.Connection.Enabled) backend.Connection.SetEnabled(true);
    }

    protected override void Update()
    {
        if (_asked || Time.unscaledTime < _retryAt || GameServer.Backend is not { } backend || !backend.Connection.Available) return;
        if (isSignedIn)
        {
            enabled = false;
            return;
        }
        _asked = true;
        backend.Authentication.DeviceAuthentication(new DeviceAuthenticationRequest { maxResponseTimeInMillis = ResponseLimitMs }, r =>
        {
            if (r.HasErrors)
            {
                // Asked again a little later; the completion report meanwhile offers its retry.
                Debug.LogError("The tutorial's device login failed: " + r.Errors!.ToJsonString());
                _asked = false;
                _retryAt = Time.unscaledTime + RetrySeconds;
            }
        });
    }
}
