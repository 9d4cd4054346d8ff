using System.Collections;
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Account;

/// <summary>
/// The games service as the rest of the game calls it: forwards to <see cref="GPGSAdapter"/>, and
/// starts the lobby's automatic sign-in unless the last sign-in failed or was refused. Made on demand;
/// when no <see cref="GPGSAdapter"/> is in the scenes, one is added to this object, so the facade
/// always has its layer.
/// </summary>
public class GameSocialAdapter : KeptSingleton<GameSocialAdapter>
{
    public const string ObjectName = "GameSocialAdapter";
    public const float AutoLoginDelay = 0.1f;

    public static GameSocialAdapter Instance
    {
        get
        {
            if (RegisteredOrFound() is { } found) return found;
            var go = new GameObject(ObjectName);
            return go.AddComponent<GameSocialAdapter>();
        }
    }

    private static GPGSAdapter Gpgs
    {
        get
        {
            if (GPGSAdapter.Instance is { } g) return g;
            // Woken on the facade's object, which is kept across loads.
            return Instance.gameObject.AddComponent<GPGSAdapter>();
        }
    }

    public bool Authenicated => GPGSAdapter.Instance is { } g && g.Authenicated;

    public void Login(bool mathodCallback, bool methodCalled) => Gpgs.Login(false, methodCalled);

    public void Logout()
    {
        if (Authenicated) Gpgs.Logout();
    }

    public void ShowLeaderboardsUI()
    {
        if (Authenicated) Gpgs.ShowLeaderboardsUI();
    }

    public void ShowLeaderboardUI(string leaderboardId_) => Gpgs.ShowLeaderboardUI(leaderboardId_);

    public void SetDefaultLeaderboardForUI(string leaderboardId_) => Gpgs.SetDefaultLeaderboardForUI(leaderboardId_);

    public void SubmitLeaderboardScore(string leaderboardId_, long score_)
    {
        if (Authenicated) Gpgs.SubmitLeaderboardScore(leaderboardId_, score_);
    }

    public void ShowAchievementsUI()
    {
        if (Authenicated) Gpgs.ShowAchievementsUI();
    }

    public void UnlockAchievement(string achievementId_)
    {
        if (Authenicated) Gpgs.UnlockAchievement(achievementId_);
    }

    /// <summary><paramref name="steps"/> is the progress reported; <paramref name="percentage"/> is not used.</summary>
    public void IncrementalAchievement(string achievementId_, int steps, int percentage) => Gpgs.IncrementalAchievement(achievementId_, steps);

    /// <summary>The lobby's automatic sign-in, a moment after it is made; none after a sign-in that failed.</summary>
    public IEnumerator LoginGPGS()
    {
        yield return new WaitForSeconds(AutoLoginDelay);
        if (PlayerPrefs.GetInt(GPGSAdapter.LoginStateKey, 0) != GPGSAdapter.LoginFailed) Login(false, false);
    }
}
