using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.GamesServices;

namespace Ludo.Game.Account;

/// <summary>
/// The thin layer over the games service: sign-in (remembering a failure in "GPGS_LOGIN1"),
/// achievements, scores and the service's own screens. Everything but the sign-in and the default
/// leaderboard acts only while the user is signed in.
/// </summary>
public class GPGSAdapter : KeptSingleton<GPGSAdapter>
{
    /// <summary>2 after a sign-in that succeeded, 1 after one that failed or was refused; absent until the first.</summary>
    public const string LoginStateKey = "GPGS_LOGIN1";
    public const int LoginSucceeded = 2, LoginFailed = 1;

    /// <summary>The games service this adapter speaks to; the program's unless a scene sets another.</summary>
    public IGamesServices? Services { get; set; }

    private IGamesServices Sdk => Services ??= GamesServices.Current;

    public static GPGSAdapter? Instance => RegisteredOrFound();

    protected override void Start() => Services ??= GamesServices.Current;

    public bool Authenicated => Sdk.IsSignedIn;

    /// <summary>Signs in; with <paramref name="methodCalled"/> the achievements screen follows the result, whatever it is.</summary>
    public void Login(bool methodCallback, bool methodCalled)
    {
        Debug.Log("Login GPGS that is commented");
        if (Authenicated) return;
        var sdk = Sdk;
        sdk.Authenticate(success =>
        {
            // Logged plainly: a refused sign-in is the player's choice, not a fault of the game.
            Debug.Log("---- Authenticate: " + (success ? "True" : "False"));
            if (methodCalled) sdk.ShowAchievements();
            PlayerPrefs.SetInt(LoginStateKey, success ? LoginSucceeded : LoginFailed);
        });
    }

    public void Logout()
    {
        if (Authenicated) Sdk.SignOut();
    }

    public void ShowLeaderboardsUI()
    {
        if (Authenicated) Sdk.ShowLeaderboards();
    }

    public void ShowLeaderboardUI(string leaderboardId_)
    {
        if (Authenicated) Sdk.ShowLeaderboards(leaderboardId_);
    }

    public void SetDefaultLeaderboardForUI(string leaderboardId_) => Sdk.SetDefaultLeaderboard(leaderboardId_);

    public void SubmitLeaderboardScore(string leaderboardId_, long score_)
    {
        if (Authenicated) Sdk.ReportScore(leaderboardId_, score_);
    }

    public void ShowAchievementsUI()
    {
        if (Authenicated) Sdk.ShowAchievements();
    }

    public void UnlockAchievement(string achievementId_)
    {
        if (Authenicated) Sdk.ReportProgress(achievementId_, 100);
    }

    public void IncrementalAchievement(string achievementId_, int percentage)
    {
        if (Authenicated) Sdk.ReportProgress(achievementId_, percentage);
    }
}
