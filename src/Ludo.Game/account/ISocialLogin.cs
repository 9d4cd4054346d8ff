using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Account;

/// <summary>
/// What the login and the login screen need of the social-network adapter. Call-backs run on the main
/// thread; a caller whose screen may be gone by then checks for it in its own call-back.
/// </summary>
public interface ISocialLogin : ISocialProfileSource
{
    /// <summary>The SDK's current access token (user id and token text); null while nobody is signed in.</summary>
    (string UserId, string TokenString)? CurrentAccessToken { get; }

    /// <summary>Initialises the SDK if needed; calls back with the signed-in profile, or null when there is none.</summary>
    void InitFB(Action<LoginReponse?> loginStatus);

    /// <summary>The interactive sign-in; calls back once the profile has arrived. A failed or cancelled sign-in never calls back.</summary>
    void LoginWithFb(Action<LoginReponse> loginResponse);

    /// <summary>Signs out (clearing the stored tokens), then calls <paramref name="done"/> when given.</summary>
    void LogOut(Action? done);

    /// <summary>
    /// Logs in to the game backend with the social account. An empty id or token sends nothing and calls
    /// neither call-back; a reply with errors goes to <paramref name="error"/>, any other to <paramref name="success"/>.
    /// </summary>
    void RegisterAndAuthenticateFBUser(string? fbid, string? fbToken, Action<AuthenticationResponse> success, Action<AuthenticationResponse> error);
}
