using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Board.Tutorial;

/// <summary>
/// While the tutorial scene is opened on its own (no start-up login ran): switches the backend client
/// on and logs this device in once it is connected, applying the reply as the start-up login does,
/// so that the completion report has a player and the wallet is the server's. The start-up's own
/// login makes it unnecessary.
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
            if (!r.HasErrors)
            {
                // The tutorial decides for itself whether it is due; the reply's verdict waits for the next start.
                // Only the player is needed here, so a reply without the player's data is no error of the tutorial's.
                var parsed = GameJson.Deserialize<Account.Authentication.AutheticationData>(r.JSONString, "The login reply");
                if (parsed is not null && Account.LoginReplyApplier.Missing(parsed) is { } missing)
                {
                    Debug.LogWarning("The tutorial's login reply has no " + missing + "; the wallet stays as it was");
                    return;
                }
                int tutorial = GameKeys.tutorialProgress;
                if (Account.LoginReplyApplier.Apply(r.JSONString, Account.LoginReplyTargets.Shared(), Account.SocialLogin.Current, null) is not null)
                    Account.LoginReplyApplier.ReportLogin(r.NewPlayer, Account.PlayerStats.Shared);
                GameKeys.tutorialProgress = tutorial;
            }
            else
            {
                // Asked again a little later; the completion report meanwhile offers its retry.
                Debug.LogError("The tutorial's device login failed: " + r.Errors!.ToJsonString());
                _asked = false;
                _retryAt = Time.unscaledTime + RetrySeconds;
            }
        });
    }
}
