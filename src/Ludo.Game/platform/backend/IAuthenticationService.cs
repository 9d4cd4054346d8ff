namespace Ludo.Game.Platform.Backend;

/// <summary>Login and the player's account on the game backend. Call-backs run on the main thread.</summary>
public interface IAuthenticationService
{
    void DeviceAuthentication(DeviceAuthenticationRequest request, Action<AuthenticationResponse> onResponse);

    void SocialConnect(SocialConnectRequest request, Action<AuthenticationResponse> onResponse);

    void ChangeUserDetails(ChangeUserDetailsRequest request, Action<ChangeUserDetailsResponse>? onResponse);

    void AccountDetails(AccountDetailsRequest request, Action<AccountDetailsResponse> onResponse);

    /// <summary>
    /// Device and social logins sent whose reply has not yet been handed to its call-back. A login may give the seat
    /// of a running match a new access token, so a refusal of the old one waits for it.
    /// </summary>
    int LoginsUnanswered => 0;

    /// <summary>The logged-in player's backend id, or null before the first good login.</summary>
    string? UserId { get; }
}
