/*
 * Runs FacebookManager and LocalSocialNetwork through sign-in, linking and sign-out, and the
 * sign-in dialog through taps. SocialFixture brings up a loopback server and a headless host; its
 * constructor puts its network in SocialServices.Current, so the adapter tests make the fixture
 * before they use the manager. Results come through callbacks: a test starts a call, steps frames
 * with RunUntil until a captured variable or list is filled, and then asserts. The popup test
 * needs no server, only a host with the foundation services created.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Platform.Backend;
using Ludo.Game.Platform.Social;

namespace Ludo.Game.Tests.Account;

/// <summary>The social adapter over the local stand-in, against the real server: sign-in, the backend's token check, sign-out.</summary>
public class SocialAdapterTests
{
    /// <summary>
    /// One long road on purpose: each stage uses what the stage before left behind, first the
    /// device player, then the signed-in session, the stored picture and the linked account, and at
    /// last the ended token.
    /// </summary>
    [Fact]
    public void Sign_in_brings_profile_picture_and_friends_the_backend_takes_the_token_and_sign_out_ends_it()
    {
        // Disposed at the end of the test, which resets GameServer and puts the previous social
        // network back.
        using var f = new SocialFixture();
        // Bob has to exist before Ann signs in, so that her friends list has exactly one entry to
        // compare with the id the server returned.
        string bob = f.MakeAccount("Bob Friend");
        // The device login gives the backend a player; the picture and the social link below are
        // both checked against this id.
        string devicePlayer = f.DeviceLogin();
        var manager = FacebookManager.Instance;

        // A list rather than a variable, because a null status is a valid answer here: the count
        // tells "called with null" from "not called yet".
        var statuses = new List<LoginReponse?>();
        manager.InitFB(statuses.Add);
        Assert.True(f.RunUntil(() => statuses.Count == 1));
        Assert.Null(statuses[0]);
        Assert.False(manager.IsLoggedIn);

        var replies = new List<LoginReponse>();
        manager.LoginWithFb(replies.Add);
        Assert.True(f.RunUntil(() => replies.Count == 1), "the sign-in should complete");
        var reply = replies[0];
        Assert.Equal("Ann", reply.ProfileFirstName);
        Assert.Equal("Lee", reply.ProfileLastName);
        Assert.Equal("Ann Lee", manager.UserName);
        // The email comes back as an empty string, not null.
        Assert.Equal("", reply.ProfileEmail);
        Assert.Equal([bob], reply.FriendsList.Select(friend => friend.id));
        Assert.Equal("Bob Friend", reply.FriendsList[0].name);
        Assert.Equal((128, 128), (manager.ProfilePic!.texture.width, manager.ProfilePic.texture.height));
        Assert.True(manager.IsLoggedIn);
        Assert.Equal(manager.UserID, reply.FBUserID);
        Assert.NotEmpty(manager.FbToken);
        // The token is in the session file and the Authorization header only, never in the log.
        Assert.DoesNotContain(f.Host.Log, line => line.text.Contains(manager.FbToken));

        // The picture went to the backend as a PNG, and the backend links the social account by its token.
        Assert.True(f.RunUntil(() => f.Server.Services.Profiles.Get(devicePlayer).SocialImage.Length > 0), "the picture should be stored");
        // Both callbacks write the same variable, so the wait ends on success and on failure
        // alike, and HasErrors then tells which it was.
        AuthenticationResponse? linked = null;
        manager.RegisterAndAuthenticateFBUser(manager.UserID, manager.FbToken, r => linked = r, r => linked = r);
        Assert.True(f.RunUntil(() => linked is not null));
        Assert.False(linked!.HasErrors);
        // Linking keeps the player the device already had; it does not move to another one.
        Assert.Equal(devicePlayer, linked.UserId);

        // A fresh stand-in (a restart) finds the session kept.
        var again = new LocalSocialNetwork(() => GameServer.Url, f.Dialog);
        // This instance is initialised by itself, not through the manager, so the user id it
        // reports must come from what the first instance stored.
        bool ready = false;
        again.Init(() => ready = true);
        Assert.True(f.RunUntil(() => ready));
        Assert.Equal(manager.UserID, again.CurrentAccessToken?.UserId);

        // Copied before the logout, which empties both properties; the last stage needs the old
        // pair.
        string oldToken = manager.FbToken, oldId = manager.UserID;
        bool loggedOut = false;
        manager.LogOut(() => loggedOut = true);
        // No frame is stepped between the call and this check, so LogOut must call back before it
        // returns.
        Assert.True(loggedOut);
        Assert.Equal("", manager.FbToken);
        Assert.Equal("", manager.UserID);
        // The reply handed out at sign-in must not go on holding a token after the logout either.
        Assert.Equal("", reply.ProfileToken);
        Assert.False(manager.IsLoggedIn);
        Assert.Null(manager.CurrentAccessToken);
        Assert.False(File.Exists(f.SessionFile));
        Assert.True(f.RunUntil(() => f.Server.Services.Profiles.Get(devicePlayer).SocialImage.Length == 0), "the logout should clear the picture");

        // The provider forgets the token: the backend no longer takes it.
        AuthenticationResponse? refused = null;
        // The provider is told over the network, so the test waits for it; a link tried too early
        // could still be accepted.
        Assert.True(f.RunUntil(() => f.Server.Services.SocialAccounts.Find(oldToken) is null), "the provider should forget the token");
        manager.RegisterAndAuthenticateFBUser(oldId, oldToken, r => refused = r, r => refused = r);
        Assert.True(f.RunUntil(() => refused is not null));
        Assert.Equal("NOTAUTHENTICATED", (string?)refused!.Errors!["accessToken"]);
    }

    /// <summary>
    /// Two roads that end without a callback: a dialog answered with null, and a link asked for
    /// with an empty id or a null token.
    /// </summary>
    [Fact]
    public void A_cancelled_sign_in_hides_the_overlay_and_never_calls_back_and_an_empty_id_or_token_sends_nothing()
    {
        using var f = new SocialFixture();
        // A null answer is how the dialog reports a cancel.
        f.Dialog.Answer = null;
        var manager = FacebookManager.Instance;
        int calls = 0;
        manager.LoginWithFb(_ => calls++);
        Assert.True(f.RunUntil(() => f.Dialog.Asked == 1));
        // The dialog posts its answer to the main thread, so a few frames are needed for the
        // cancel to arrive before zero calls means anything.
        f.Host.Step(5);
        Assert.Equal(0, calls);
        Assert.False(manager.IsLoggedIn);
        // An indicator that was never created counts as not showing.
        Assert.False(Ludo.Game.Foundation.ActivityIndicator.Instance?.IsShowing ?? false);

        int answers = 0;
        // One call per bad argument, an empty id and then a null token. Neither the success nor
        // the failure callback may run; the refusal is seen in the log only.
        manager.RegisterAndAuthenticateFBUser("", "token", _ => answers++, _ => answers++);
        manager.RegisterAndAuthenticateFBUser("id", null, _ => answers++, _ => answers++);
        f.Host.Step(5);
        Assert.Equal(0, answers);
        Assert.Contains(f.Host.Log, line => line.text.Contains("'fbID' or 'fbToken' is NULL or EMPTY"));
    }

    [Fact]
    public void A_login_call_back_of_a_screen_that_is_gone_is_not_called()
    {
        using var f = new SocialFixture();
        var manager = FacebookManager.Instance;
        // The callback is a method of a component, so its target can be destroyed while the
        // sign-in is still under way.
        var screen = new GameObject("LoginScreen").AddComponent<Screen>();
        manager.LoginWithFb(screen.OnLogin);
        GameObject.Destroy(screen.gameObject);
        f.Host.Step();
        // These three flags show that the sign-in went on to its end, so zero calls means that the
        // callback was skipped and not that the login was unfinished.
        Assert.True(f.RunUntil(() => manager.GotFBPlayerInfo && manager.GotPlayerPic && manager.GetFBFriend));
        f.Host.Step(3);
        Assert.Equal(0, screen.Calls);
    }

    private sealed class Screen : Behaviour
    {
        /// <summary>
        /// A plain field of the C# object, so the test can still read it after the engine has
        /// destroyed the component.
        /// </summary>
        public int Calls;
        public void OnLogin(LoginReponse reply) => Calls++;
    }

    [Fact]
    public void A_damaged_session_file_is_kept_aside_and_the_player_is_signed_out()
    {
        using var f = new SocialFixture();
        // The file has to be in place before Init reads it, and its folder may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(f.SessionFile)!);
        File.WriteAllText(f.SessionFile, "{not json");
        bool ready = false;
        f.Network.Init(() => ready = true);
        // Init must still complete with a file it cannot parse, or a start-up that waits for it
        // would hang.
        Assert.True(f.RunUntil(() => ready));
        Assert.False(f.Network.IsLoggedIn);
        Assert.Contains(f.Host.Log, line => line.type == LogType.Error && line.text.Contains("social session file"));
        Assert.NotEmpty(Directory.GetFiles(Path.GetDirectoryName(f.SessionFile)!));
    }
}

/// <summary>The stand-in's own sign-in dialog, driven by taps and typing.</summary>
public class SocialSignInPopupTests
{
    [Fact]
    public void The_dialog_takes_a_typed_name_above_the_overlay_and_cancel_answers_none()
    {
        string dir = Directory.CreateTempSubdirectory("ludo-signin-").FullName;
        try
        {
            using var host = HeadlessHost.Start(dataDir: dir);
            GameStartup.ConnectLocalization();
            Ludo.Game.Foundation.FoundationServices.EnsureCreated();
            // The overlay is up before the dialog opens, so the taps below land only if the dialog
            // is drawn above it.
            Ludo.Game.Foundation.ActivityIndicator.Instance!.Active();
            var answers = new List<string?>();
            var popup = new SocialSignInPopup();

            popup.Ask(answers.Add);
            host.Step(2);
            Assert.Equal("Sign in", host.ReadText("SocialSignIn/Dialog/Panel/Body/SignInButton/Label"));
            host.TapControl("SocialSignIn/Dialog/Panel/Body/SignInButton");
            host.Step();
            Assert.Empty(answers); // nothing typed yet
            host.TapControl("SocialSignIn/Dialog/Panel/Body/NameField");
            // The spaces around the name are typed on purpose: the answer is expected trimmed.
            host.Type("  Ann Lee ");
            host.TapControl("SocialSignIn/Dialog/Panel/Body/SignInButton");
            host.Step(2);
            Assert.Equal(["Ann Lee"], answers);
            Assert.Null(host.Find("SocialSignIn"));

            // The same popup object is asked a second time, which shows that it can reopen after
            // closing. The list keeps the first answer, so the final check also proves one answer
            // per ask.
            popup.Ask(answers.Add);
            host.Step(2);
            host.TapControl("SocialSignIn/Dialog/Panel/Body/CancelButton");
            host.Step(2);
            Assert.Equal(["Ann Lee", null], answers);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its data folder
            // is deleted here.
            Directory.Delete(dir, true);
        }
    }
}
