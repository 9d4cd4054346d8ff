using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.Social;

namespace Ludo.Game.Account;

/// <summary>The interactive social sign-in of the "FBManager" object: shows the overlay, asks the SDK, takes its result.</summary>
public class FBScript : Behaviour
{
    internal static readonly string[] ReadPermissions = { "public_profile", "email", "user_friends" };

    public void FBLogin()
    {
        Debug.Log("FBLogin");
        ActivityIndicator.Instance?.Active();
        var network = SocialServices.Current;
        if (network.IsInitialized)
        {
            Debug.Log("LogInWithReadPermissions add : ");
            network.LogInWithReadPermissions(ReadPermissions, AuthCallBack);
        }
        else
        {
            // The login itself starts once the SDK is ready, whatever its status says.
            FacebookManager.Instance.InitFB(_ => FBLogin());
        }
    }

    public void AuthCallBack(SocialLoginResult result)
    {
        // The raw result carries no token; the stand-in's never does, and ours would be left out here.
        Debug.Log("AuthCallBack RawResult : " + result.RawResult);
        if (result.Error is not null)
        {
            Debug.Log("Player Authentication with facebook failed . reason is : " + result.Error);
            ActivityIndicator.Instance?.DeActive();
            return;
        }
        if (result.Cancelled)
        {
            ActivityIndicator.Instance?.DeActive();
            Debug.Log("Player Authentication with facebook failed . reason is : " + result.RawResult);
            return;
        }
        if (string.IsNullOrEmpty(result.AccessToken?.TokenString))
        {
            ActivityIndicator.Instance?.DeActive();
            return;
        }
        var manager = FacebookManager.Instance;
        manager.FbToken = result.AccessToken!.TokenString;
        manager.UserID = result.ResultDictionary.TryGetValue("user_id", out var id) ? id : "";
        manager.IsLoggedIn = SocialServices.Current.IsLoggedIn;
        // The overlay stays up: the caller's login-response call-back decides what follows.
        manager.GetPlayerProfile();
    }
}
