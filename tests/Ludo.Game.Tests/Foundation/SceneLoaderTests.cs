/*
 * Covers the way from one scene to the next: the loading overlay, the freeing of old textures by
 * name, and the back key being blocked meanwhile. LoadSceneAysnc shows the overlay at the end of
 * the frame, frees the art, then builds the new scene. The overlay stays until the destination
 * calls DeActive, which also turns the back key on again. Tests register their own scene builders
 * to look at the state at the moment of building.
 */
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Tests.Foundation;

public class SceneLoaderTests
{
    /// <summary>Textures named like the game's art, held by an image on a kept object so only freeing by name removes them.</summary>
    private static Dictionary<string, Texture2D> HeldTextures(params string[] names)
    {
        var holder = new GameObject("ArtHolder");
        EngineObject.DontDestroyOnLoad(holder);
        var result = new Dictionary<string, Texture2D>();
        foreach (var n in names)
        {
            // The third argument is the texture name that the unloader matches. The child image
            // keeps a reference to the texture, and the holder survives scene changes.
            var t = new Texture2D(4, 4, n);
            var child = GameObject.CreateWithRect("Art_" + n, holder.transform);
            child.AddComponent<Image>().sprite = Sprite.Create(t);
            result[n] = t;
        }
        return result;
    }

    /// <summary>
    /// Names match on a part of the text, as "a-2P4PAtlas-b" shows, and case counts: MatchBoard
    /// frees "GiftBox" but keeps "giftbox". The list depends on the scene being loaded, so
    /// NewStoreAtlas stays for Lobby and goes for MatchBoard. LandingScene frees nothing by name.
    /// </summary>
    [Theory]
    [InlineData("Lobby", "VrD_LOGO_big,x-CarrerBoards-1", "NewStoreAtlas,GiftBox_2")]
    [InlineData("MatchBoard", "a-2P4PAtlas-b,SpinWheelAtlas,NewLeaderboardAtlas,New LobbyScreen Assets,NewStoreAtlas,Offline - Mode_Panel,GiftBox", "VrD_LOGO,giftbox")]
    [InlineData("LandingScene", "", "VrD_LOGO,GiftBox")]
    public void Loading_a_scene_frees_the_art_it_leaves_behind_by_name(string scene, string freed, string kept)
    {
        using var f = new FoundationHost();
        // Dropping empty entries turns the empty list of the LandingScene row into no names,
        // rather than one blank name.
        var freedNames = freed.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var keptNames = kept.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var textures = HeldTextures(freedNames.Concat(keptNames).ToArray());
        // No object holds this texture, so it must go whatever the scene is, even when no name
        // matches.
        var loose = new Texture2D(2, 2, "nothing refers to me");

        UnloadTexture.Instance!.RemoveTexture(scene);

        Assert.All(freedNames, n => Assert.True(textures[n].IsDestroyed, n + " should be freed"));
        Assert.All(keptNames, n => Assert.False(textures[n].IsDestroyed, n + " should stay"));
        Assert.True(loose.IsDestroyed, "unreferenced art is always unloaded");
        // The work list must be emptied after use, so no destroyed texture is carried into the
        // next load.
        Assert.Empty(UnloadTexture.Instance.toDelete);
    }

    [Fact]
    public void The_loader_shows_the_overlay_frees_the_old_art_before_the_new_scene_and_leaves_hiding_to_the_destination()
    {
        using var f = new FoundationHost();
        var textures = HeldTextures("Lobby-2P4PAtlas-1");
        // Null until the builder runs, so the later checks also fail if the scene was never built.
        bool? atlasFreedAtBuild = null, overlayAtBuild = null;
        SceneManager.Register("MatchBoard", () =>
        {
            atlasFreedAtBuild = textures["Lobby-2P4PAtlas-1"].IsDestroyed;
            overlayAtBuild = ActivityIndicator.Instance!.IsShowing;
        });
        var loader = ActivityIndicator.Instance!;
        var back = BackButtonHandler.Instance;
        int backRuns = 0;
        back.AddBackbuttonEvent(() => backRuns++);

        loader.LoadSceneAysnc("MatchBoard");
        Assert.False(loader.IsShowing, "the overlay comes at the end of the frame");
        // One frame is enough for the overlay and the back key block, while the old scene is still
        // active.
        f.Host.Step();
        Assert.True(loader.IsShowing);
        Assert.True(back.disableBackButton);
        Assert.Equal(FoundationHost.SceneName, f.Host.ActiveScene);

        Assert.True(f.Host.StepUntil(() => f.Host.ActiveScene == "MatchBoard", 2f));
        Assert.True(atlasFreedAtBuild);
        Assert.True(overlayAtBuild);

        // Still showing in the new scene until it says it is ready; the back key is off meanwhile.
        f.Host.Step(10);
        Assert.True(loader.IsShowing);
        f.Host.PressBack();
        Assert.Equal(0, backRuns);
        Assert.Equal("You cannot go back at this stage!", f.Toast.mToastString);

        loader.DeActive();
        Assert.False(loader.IsShowing);
        Assert.False(back.disableBackButton);
        f.Host.PressBack();
        Assert.Equal(1, backRuns);
    }

    [Fact]
    public void Hiding_an_overlay_that_was_never_shown_still_clears_the_back_key_flag()
    {
        using var f = new FoundationHost();
        // Sets the flag without showing the overlay, so DeActive may not skip its cleanup just
        // because nothing is visible.
        BackButtonHandler.Instance.disableBackButton = true;
        ActivityIndicator.Instance!.DeActive();
        Assert.False(BackButtonHandler.Instance.disableBackButton);
        Assert.False(ActivityIndicator.Instance.IsShowing);
    }

    [Fact]
    public void The_landing_button_goes_back_to_the_landing_scene_through_the_loader()
    {
        using var f = new FoundationHost();
        bool built = false;
        SceneManager.Register(LoadLandingScene.LandingScene, () => built = true);
        // Calls the component's method directly, standing in for the press of the button.
        new GameObject("Back").AddComponent<LoadLandingScene>().LoadScene();
        f.Host.Step();
        Assert.True(ActivityIndicator.Instance!.IsShowing);
        Assert.True(f.Host.StepUntil(() => built, 2f));
        Assert.Equal(LoadLandingScene.LandingScene, f.Host.ActiveScene);
    }

    [Fact]
    public void The_overlay_reports_the_run_wide_authenticated_flag_to_analytics()
    {
        using var f = new FoundationHost();
        Assert.False(Ludo.Game.Analytics.CustomAnalytics.AlreadyAuthenticated());
        // AlreadyAuthenticated is a delegate that reads the overlay's flag on each call, so the
        // change shows at once.
        ActivityIndicator.Instance!.isAlreadyAuthenticated = true;
        Assert.True(Ludo.Game.Analytics.CustomAnalytics.AlreadyAuthenticated());
    }
}
