using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;

namespace Ludo.Game.Tests.Account;

public class PlayerStatsTests
{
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
        var seen = new List<(int coins, int gems, int tickets, int level)>();
        stats.OnStatsUpdate += () => seen.Add((stats.coins, stats.gems, stats.tickets, stats.level));

        stats.coins = 500;
        stats.coins = 500; // unchanged, still raised
        stats.gems = 20;
        stats.tickets = 3;
        stats.level = 7;
        stats.level = 7;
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

        var again = new PlayerStats();
        Assert.Equal((1200, 35, 4, 880, 1), (again.coins, again.gems, again.tickets, again.xp, again.isUndoTicketActive));
        Assert.False(PlayerStats.ActivateFreeUndo);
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
        Assert.Equal("undefined", stats.playerGSID);
        stats.playerGSID = "gs-1";
        Assert.Equal("gs-1", stats.playerGSID);
        Assert.Equal("", stats.playerAuthId);
        PlayerStats.ActivateFreeUndo = true;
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

        stats.SetProfileImage("no_such_picture", true, null);
        Assert.Equal("ProfileImages/guest_image", stats.PlayerProfileImage!.name);
        stats.SetProfileImage("avatar_3", true, "not-base64!");
        Assert.Equal("ProfileImages/avatar_3", stats.PlayerProfileImage!.name);
        Assert.Equal(128, stats.PlayerProfileImage.texture.width);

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
        Assert.Equal("Meera", stats.DisplayName);
    }

    [Fact]
    public void The_display_name_is_stored_and_reported()
    {
        using var host = HeadlessHost.Start();
        AnalyticsServices.Local.Clear();
        var stats = new PlayerStats();
        stats.SetDisplayName("Ravi");
        Assert.Equal("Ravi", stats.DisplayName);
        var entry = Assert.Single(AnalyticsServices.Local.Entries, e => e.kind == "user_property");
        Assert.Equal(("user_name", (object?)"Ravi"), (entry.name, entry.parameters["value"]));
    }

    [Fact]
    public void Built_in_pictures_differ_and_are_drawn_once_per_run()
    {
        using var host = HeadlessHost.Start();
        var a = ProfileImageHandler.GetSprite("avatar_1");
        Assert.Same(a, ProfileImageHandler.GetSprite("avatar_1"));
        var b = ProfileImageHandler.GetSprite("avatar_2");
        Assert.NotEqual(a.texture.GetPixel(64, 64), b.texture.GetPixel(64, 10));
        Assert.Equal(0f, a.texture.GetPixel(0, 0).a); // round picture, transparent corners
        Assert.Null(ProfileImageHandler.GetSpriteFromBase64(""));
        Assert.Null(ProfileImageHandler.GetSpriteFromBase64(null));
    }
}
