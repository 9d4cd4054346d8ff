using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Account.Leaderboard;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Social;

namespace Ludo.Game.Tests.Account;

/// <summary>
/// A guest signs in with the social stand-in from the lobby, as a player does (the leaderboard's Friends tab, its
/// "Continue with" button, a name in the sign-in dialog), against the real server: the server pays the sign-up
/// reward once, and the lobby shows its panel once.
/// </summary>
public sealed class SocialSignUpRewardTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly LoginFixture _f = new();
    private readonly ServiceOverride _network = ServiceOverride.Of(() => SocialServices.Current,
        (ISocialNetwork)new LocalSocialNetwork(() => GameServer.Url, new SocialSignInPopup()));

    public void Dispose()
    {
        _f.Dispose();
        _network.Dispose();
    }

    private HeadlessHost Host => _f.Host;

    private bool Shown(string path) => Host.Find(path)?.activeInHierarchy == true;

    private bool Reaches(string scene) => Host.RunUntil(() => Host.ActiveScene == scene);

    private void StartProgram()
    {
        SocialLogin.Current = FacebookManager.Instance;
        Host.FrameTime = 0.001f;
        Host.LoadScene(SplashScene.Name);
        Assert.True(Reaches(LobbyScene.Name), "the lobby should open, not " + Host.ActiveScene);
        Host.FrameTime = 1f / 60f;
        Host.Advance(1f);
    }

    // What the lobby opens by itself over its home, closed as a player closes them.
    private void CloseLobbyPopups()
    {
        // The lobby opens its own popups once the server's betting blocks have come: wait for them, with the sockets running.
        Assert.True(Host.RunUntil(() => Ludo.Game.Lobby.Lobby.instance?.isLobbyDataReady == true), "the lobby should have its betting blocks");
        Host.Advance(1f);
        Ludo.Game.Tests.Support.LobbyOwnPopups.Close(Host);
    }

    [Fact]
    public void A_guest_who_signs_in_from_the_leaderboard_is_shown_the_sign_up_reward_once()
    {
        _f.FinishTutorialOnServer();
        string guest = _f.Client.UserId!;
        PlayerPrefs.SetInt(LandingScreen.AgreeTermsKey, 1);
        ContentStoreSettings.BaseUrl = GameServer.ContentUrl;
        StartProgram();
        Assert.False(Shown(LobbyScene.SocialRewardName));
        CloseLobbyPopups();
        var before = _f.Server.Services.Wallets.Get(guest);

        // The leaderboard, its Friends tab, "Continue with ...", a name, Sign in.
        Host.TapControl(LobbyScene.LeaderboardButtonName);
        Assert.True(Host.RunUntil(() => Shown(LeaderBoardScreenBuilder.ScreenName)), "the leaderboard should open: " + string.Join("\n", Host.Log.TakeLast(30).Select(l => l.text)));
        Host.Advance(0.5f);
        Host.TapControl(LeaderBoardScreenBuilder.FriendsTabName);
        Assert.True(Host.RunUntil(() => Shown(LeaderBoardScreenBuilder.SocialOfferName)), "the Friends tab should offer the social sign-in");
        Host.TapControl(LeaderBoardScreenBuilder.SocialButtonName);
        Assert.True(Host.RunUntil(() => Shown(SocialSignInPopup.CanvasName)), "the sign-in dialog should open");
        Host.TypeInto("NameField", "Ann Lee");
        Host.TapControl("SignInButton");

        // Through the landing's social login back to the lobby, where the reward shows.
        Assert.True(Host.RunUntil(() => Host.ActiveScene == LobbyScene.Name && Shown(LobbyScene.SocialRewardName)),
            "the lobby should show the sign-up reward, in " + Host.ActiveScene + ": " + string.Join("\n", Host.Log.TakeLast(20).Select(l => l.text)));
        var profile = _f.Server.Services.Profiles.Get(guest);
        Assert.Equal(1, profile.FbReward);
        var after = _f.Server.Services.Wallets.Get(guest);
        var (coins, gems) = _f.Server.Services.LoginScript.SocialSignUpReward;
        Assert.Equal((before.coins + coins, before.gems + gems), (after.coins, after.gems));
        Assert.Equal(guest, GameServer.Backend!.Authentication.UserId);
        Assert.Equal((after.coins, after.gems), ((long)PlayerStats.Shared.coins, (long)PlayerStats.Shared.gems));

        Host.Advance(0.5f);
        Host.TapControl(LobbyScene.SocialRewardCollectName);
        Assert.True(Host.RunUntil(() => !Shown(LobbyScene.SocialRewardName)), "collecting closes the panel");
        Assert.Equal(1, PlayerPrefs.GetInt(LoginReplyApplier.FBFirstLoginKey, 0));

        // Once: a restart with the social account kept shows the lobby without it.
        PlayerPrefs.Save();
        _f.RestartProgram();
        PlayerPrefs.SetInt(LandingScreen.AgreeTermsKey, 1);
        StartProgram();
        Assert.True(FacebookManager.Instance.IsLoggedIn, "the social account is kept across the restart");
        Host.Advance(2f);
        Assert.False(Shown(LobbyScene.SocialRewardName));
        Assert.Equal(1, PlayerPrefs.GetInt(LoginReplyApplier.FBFirstLoginKey, 0));
    }
}
