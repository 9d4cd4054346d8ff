/*
 * Answers every social-login call as signed out: InitFB and LogOut call back at once, before they
 * return, while the other two methods do nothing and never call back.
 */
using Ludo.Engine;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Account;

/// <summary>Stands for the social-network adapter until one is plugged in: nobody is ever signed in.</summary>
public sealed class NoSocialLogin : ISocialLogin
{
    public static NoSocialLogin Instance { get; } = new();

    public bool IsLoggedIn => false;

    public string? FirstName => null;

    public Sprite? ProfilePicture => null;

    public (string UserId, string TokenString)? CurrentAccessToken => null;

    public void InitFB(Action<LoginReponse?> loginStatus) => loginStatus(null);

    public void LoginWithFb(Action<LoginReponse> loginResponse) { }

    public void LogOut(Action? done) => done?.Invoke();

    /// <summary>
    /// Neither success nor error runs, so a caller must not wait for an answer here.
    /// </summary>
    public void RegisterAndAuthenticateFBUser(string? fbid, string? fbToken, Action<AuthenticationResponse> success, Action<AuthenticationResponse> error) { }
}
