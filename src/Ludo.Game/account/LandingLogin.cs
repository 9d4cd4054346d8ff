using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform;

namespace Ludo.Game.Account;

/// <summary>
/// Stands in for the landing screen's part of the start-up until that screen exists: switches the
/// backend client on, starts the login and moves on to the lobby. A player signed in with a social
/// account goes straight on; any other player sees the login screen once the device login is done,
/// to connect the social account or play as a guest. Without a server the lobby opens at once.
/// </summary>
public class LandingLogin : Behaviour
{
    public Authentication? authentication;
    public GameObject? AuthenticationScreen;

    private bool _socialBefore;
    private bool _leaving;

    protected override void Start()
    {
        if (GameServer.Backend is not { } backend || authentication == null)
        {
            RedirectToLobby();
            return;
        }
        if (!backend.Connection.Enabled) backend.Connection.SetEnabled(true);
        AuthenticationScreen?.SetActive(false);
        authentication.OnAuthenticateBegin += HideScreen;
        authentication.OnAuthenticateSuccess += OnAuthenticateSuccess;
        authentication.OnAuthenticateFail += ShowScreen;
        AuthenticationUIHandler.FbRewardContinue += RedirectToLobby;
        _socialBefore = SocialLogin.Current.IsLoggedIn;
        authentication.Login();
    }

    protected override void Update()
    {
        // A social sign-in from the login screen logs in again with that account.
        bool social = SocialLogin.Current.IsLoggedIn;
        if (social && !_socialBefore && authentication != null && !_leaving) authentication.Login();
        _socialBefore = social;
    }

    protected override void OnDestroy()
    {
        if (authentication != null)
        {
            authentication.OnAuthenticateBegin -= HideScreen;
            authentication.OnAuthenticateSuccess -= OnAuthenticateSuccess;
            authentication.OnAuthenticateFail -= ShowScreen;
        }
        AuthenticationUIHandler.FbRewardContinue -= RedirectToLobby;
    }

    private void HideScreen() => AuthenticationScreen?.SetActive(false);

    private void ShowScreen()
    {
        ActivityIndicator.Instance?.DeActive();
        AuthenticationScreen?.SetActive(true);
    }

    private void OnAuthenticateSuccess(Authentication.AutheticationData data)
    {
        if (SocialLogin.Current.IsLoggedIn) RedirectToLobby();
        else ShowScreen();
    }

    public void RedirectToLobby()
    {
        if (_leaving) return;
        _leaving = true;
        if (ActivityIndicator.Instance is { } loader) loader.LoadSceneAysnc(Authentication.LobbySceneName);
        else SceneManager.LoadScene(Authentication.LobbySceneName);
    }
}
