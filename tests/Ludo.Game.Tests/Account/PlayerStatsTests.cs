/*
 * Pins down how the player's stats behave: which setters raise the update event, what a restart
 * keeps, and which source the name and picture come from. A test starts its own headless run,
 * builds a PlayerStats in it and reads the result back through the same object, a second one, or
 * PlayerPrefs. The picture tests go on to ProfileImageHandler, which draws the built-in set and
 * turns base64 data into sprites. PlayerStats.SocialProfile and ActivateFreeUndo are static, so a
 * test that swaps the social source has to put it back before it ends.
 */
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Account;

public class PlayerStatsTests
{
    /// <summary>
    /// Signed in from the start, but with no picture until a test assigns one, so the same object
    /// stands for a profile still loading and for one that has loaded.
    /// </summary>
    private sealed class SignedIn : ISocialProfileSource
    {
        public bool IsLoggedIn => true;
        public string? FirstName => "Meera";
        public Sprite? ProfilePicture { get; set; }
    }

    [Fact]
    public void Every_wallet_setter_call_raises_the_update_and_listeners_see_the_new_value()
    {
        using var host = HeadlessHost.Start();
        var stats = new PlayerStats();
        // A snapshot is taken inside the event, so the list's length counts the raises and its
        // entries prove that the value is stored before listeners run.
        var seen = new List<(int coins, int gems, int tickets, int level)>();
        stats.OnStatsUpdate += () => seen.Add((stats.coins, stats.gems, stats.tickets, stats.level));

        stats.coins = 500;
        stats.coins = 500; // unchanged, still raised
        stats.gems = 20;
        stats.tickets = 3;
        stats.level = 7;
        stats.level = 7;
        // These last two setters must stay silent: eight assignments in all leave six entries.
        stats.xp = 900;
        stats.isUndoTicketActive = 1;

        Assert.Equal(new[] { (500, 0, 0, 0), (500, 0, 0, 0), (500, 20, 0, 0), (500, 20, 3, 0), (500, 20, 3, 7), (500, 20, 3, 7) }, seen);
    }

    [Fact]
    public void The_wallet_survives_a_restart_and_the_in_memory_profile_does_not_need_to()
    {
        using var host = HeadlessHost.Start();
        var stats = new PlayerStats { coins = 1200, gems = 35, tickets = 4, xp = 880, isUndoTicketActive = 1 };
        PlayerStats.ActivateFreeUndo = false;
        host.Step();
        host.Restart();

        // A second object on the restarted host holds nothing from the first, so the values it
        // reports must have come from storage.
        var again = new PlayerStats();
        Assert.Equal((1200, 35, 4, 880, 1), (again.coins, again.gems, again.tickets, again.xp, again.isUndoTicketActive));
        Assert.False(PlayerStats.ActivateFreeUndo);
        // The stored number runs opposite to the property: 1 means the free undo is off, and 0
        // (checked in the fresh-install test) means it is on.
        Assert.Equal(1, PlayerPrefs.GetInt("FreeUndoStatus"));
        Assert.Equal(0, again.level);
        Assert.Equal(1, again.ElegibleToFbReward);
    }

    [Fact]
    public void A_fresh_install_has_an_empty_wallet_the_free_undo_and_no_backend_id()
    {
        using var host = HeadlessHost.Start();
        var stats = new PlayerStats();
        Assert.Equal((0, 0, 0, 0), (stats.coins, stats.gems, stats.tickets, stats.xp));
        Assert.True(PlayerStats.ActivateFreeUndo);
        Assert.Equal("undefined", stats.playerGSID);
        stats.playerGSID = "";
        // An empty id reads back as "undefined", so code that tests for a missing backend id has
        // to compare with that word; playerAuthId below has no such fallback and stays empty.
        Assert.Equal("undefined", stats.playerGSID);
        stats.playerGSID = "gs-1";
        Assert.Equal("gs-1", stats.playerGSID);
        Assert.Equal("", stats.playerAuthId);
        PlayerStats.ActivateFreeUndo = true;
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, PlayerPrefs.GetInt("FreeUndoStatus", -1));
    }

    [Fact]
    public void Pictures_come_from_the_social_profile_the_image_data_or_the_built_in_set()
    {
        using var host = HeadlessHost.Start();
        var stats = new PlayerStats();

        var guest = stats.PlayerProfileImage;
        Assert.NotNull(guest);
        Assert.Equal("ProfileImages/guest_image", guest!.name);
        stats.PlayerProfileImage = null; // assigning does nothing
        Assert.Same(guest, stats.PlayerProfileImage);

        // An id outside the built-in set falls back to the guest picture instead of leaving none.
        stats.SetProfileImage("no_such_picture", true, null);
        Assert.Equal("ProfileImages/guest_image", stats.PlayerProfileImage!.name);
        // With the flag true the built-in picture is shown even though the data is unreadable.
        stats.SetProfileImage("avatar_3", true, "not-base64!");
        Assert.Equal("ProfileImages/avatar_3", stats.PlayerProfileImage!.name);
        Assert.Equal(128, stats.PlayerProfileImage.texture.width);

        // The 40 by 30 size differs from the 128 pixel width of a built-in picture, so the
        // sprite's size shows that the image data was used and not avatar_3.
        var picture = new Texture2D(40, 30);
        stats.SetProfileImage("avatar_3", false, Convert.ToBase64String(picture.EncodeToPNG()));
        Assert.Equal((40f, 30f), (stats.PlayerProfileImage!.rect.width, stats.PlayerProfileImage.rect.height));

        var social = new SignedIn();
        using var signedIn = ServiceOverride.Of(() => PlayerStats.SocialProfile, social);
        stats.SetProfileImage("avatar_1", true, null);
        var fromSocial = Sprite.Create(new Texture2D(8, 8));
        social.ProfilePicture = fromSocial;
        Assert.Same(fromSocial, stats.PlayerProfileImage); // not loaded at first: the next read tries again

        stats.SetDisplayName("Given Name");
        // A signed-in profile's first name wins over the name just set.
        Assert.Equal("Meera", stats.DisplayName);
    }

    [Fact]
    public void The_display_name_is_stored_and_reported()
    {
        using var host = HeadlessHost.Start();
        SdkAnalytics.StartSdk();
        // Starting the SDK may report things of its own, and the list is shared by the run, so it
        // is emptied before the name is set.
        AnalyticsReports.Run.Clear();
        var stats = new PlayerStats();
        stats.SetDisplayName("Ravi");
        Assert.Equal("Ravi", stats.DisplayName);
        var entry = Assert.Single(AnalyticsReports.Run, e => e.kind == "user_property");
        Assert.Equal(("user_name", (object?)"Ravi"), (entry.name, entry.parameters["value"]));
    }

    [Fact]
    public void Built_in_pictures_differ_and_are_drawn_once_per_run()
    {
        using var host = HeadlessHost.Start();
        var a = ProfileImageHandler.GetSprite("avatar_1");
        Assert.Same(a, ProfileImageHandler.GetSprite("avatar_1"));
        Assert.Equal(0f, a.texture.GetPixel(0, 0).a); // round picture, transparent corners

        // Every two pictures differ, compared at the same places: the disc near the top, and the whole picture.
        var all = ProfileImageHandler.BuiltInIds.Select(ProfileImageHandler.GetSprite).ToList();
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                // Column 64 is the middle of a 128 pixel picture, so this samples the disc itself
                // and not the transparent corners, which are alike in all of them.
                Assert.NotEqual(all[i].texture.GetPixel(64, 16), all[j].texture.GetPixel(64, 16));
                Assert.False(all[i].texture.Rgba.AsSpan().SequenceEqual(all[j].texture.Rgba), $"{all[i].name} and {all[j].name} are the same picture");
            }
        Assert.Null(ProfileImageHandler.GetSpriteFromBase64(""));
        Assert.Null(ProfileImageHandler.GetSpriteFromBase64(null));
    }

    /// <summary>
    /// Builds a single-colour PNG as base64 text, the form in which SetProfileImage and
    /// GetSpriteFromBase64 take image data. The texture is encoded before it is destroyed; the
    /// returned text no longer depends on it.
    /// </summary>
    private static string PictureData(Color colour, int w = 40, int h = 30)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, colour);
        var data = Convert.ToBase64String(t.EncodeToPNG());
        EngineObject.DestroyImmediate(t);
        return data;
    }

    [Theory]
    [InlineData("the player's own, from image data")]
    [InlineData("another player's, from image data")]
    [InlineData("the social profile's")]
    [InlineData("a built-in one")]
    public void A_picture_in_use_survives_scene_loads_and_one_whose_texture_went_is_made_again(string source)
    {
        var social = new SignedIn();
        using var f = new Ludo.Game.Tests.Foundation.FoundationHost();
        try
        {
            var stats = new PlayerStats();
            var red = new Color(1, 0, 0, 1);
            // The labels must match the InlineData texts exactly: a mistyped one would fall to the
            // default and quietly test the built-in picture again.
            switch (source)
            {
                case "the player's own, from image data": stats.SetProfileImage("avatar_3", false, PictureData(red)); break;
                case "another player's, from image data": stats.SetProfileImage(null, false, PictureData(red, 24, 24)); break;
                case "the social profile's":
                    var t = new Texture2D(8, 8);
                    t.SetPixel(2, 3, red);
                    social.ProfilePicture = Sprite.Create(t);
                    PlayerStats.SocialProfile = social;
                    stats.SetProfileImage("avatar_1", true, null);
                    break;
                default: stats.SetProfileImage("avatar_5", true, null); break;
            }
            var before = stats.PlayerProfileImage!;
            // A copy, because the texture is destroyed further down and the remade picture is
            // compared with these pixels.
            var pixels = before.texture.Rgba.ToArray();

            // Two scene loads through the loader, each with its sweep of unused assets.
            int loads = 0;
            SceneManager.sceneLoaded += (_, _) => loads++;
            for (int i = 1; i <= 2; i++)
            {
                // Each load is waited for by its own count, so the second starts only after the
                // first has reported its scene.
                ActivityIndicator.Instance!.LoadSceneAysnc(Ludo.Game.Tests.Foundation.FoundationHost.SceneName);
                Assert.True(f.Host.StepUntil(() => loads == i, 5));
                f.Host.Step();
            }
            Assert.False(before.texture.IsDestroyed, "the picture in use was freed by the scene load");
            Assert.Same(before, stats.PlayerProfileImage);

            // A picture whose texture went anyway is never handed out: the getter makes it again, or gives none.
            EngineObject.DestroyImmediate(before.texture);
            var again = stats.PlayerProfileImage;
            if (source == "the social profile's")
            {
                Assert.Null(again); // the social source has to load it again
                return;
            }
            Assert.NotNull(again);
            Assert.True(EngineObject.IsAlive(again!.texture));
            Assert.Equal(pixels, again.texture.Rgba);
        }
        finally
        {
            // The social case assigns the static source directly, so it is reset here, also after
            // the early return or a failed assertion.
            PlayerStats.SocialProfile = NoSocialProfile.Instance;
        }
    }

    /// <summary>
    /// The cap is 1024 pixels a side, inclusive, and holds for width and height separately: 1024 by
    /// 8 is taken, while 1025 by 8 and 8 by 1025 are refused although their areas are small.
    /// </summary>
    [Theory]
    [InlineData(40, 30, true)]
    [InlineData(1024, 8, true)]
    [InlineData(1025, 8, false)] // wider than a picture from the server may be
    [InlineData(8, 1025, false)]
    public void Pictures_from_the_server_beyond_the_pixel_cap_are_refused_before_they_are_decoded(int w, int h, bool taken)
    {
        using var host = HeadlessHost.Start();
        var sprite = ProfileImageHandler.GetSpriteFromBase64(PictureData(Color.white, w, h));
        Assert.Equal(taken, sprite is not null);
        // Undecodable data gives null as well, so the log text is what shows that size was the
        // reason.
        if (!taken) Assert.Contains(host.Log, l => l.text.Contains("too large"));
    }

    [Fact]
    public void Picture_data_beyond_the_byte_cap_or_that_is_no_picture_is_refused()
    {
        using var host = HeadlessHost.Start();
        var huge = Convert.ToBase64String(new byte[ProfileImageHandler.MaxPictureBytes + 1024]);
        Assert.Null(ProfileImageHandler.GetSpriteFromBase64(huge));
        // Valid base64 whose six bytes are no image; the next line fails one step earlier, at the
        // base64 itself.
        Assert.Null(ProfileImageHandler.GetSpriteFromBase64(Convert.ToBase64String(new byte[] { 1, 2, 3, 4, 5, 6 })));
        Assert.Null(ProfileImageHandler.GetSpriteFromBase64("not base64 at all!"));
        // Bad picture data is an expected input: it must end in null without an error being
        // logged.
        Assert.Empty(host.Errors);
    }
}
