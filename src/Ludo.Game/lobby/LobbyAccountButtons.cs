using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Lobby;

/// <summary>
/// The lobby's way into the player's own screens: a profile button and a settings button in the top
/// corners, their popups, and the games service's automatic sign-in a moment after the lobby is made.
/// </summary>
public static class LobbyAccountButtons
{
    public const string ProfileButtonName = "ProfileButton";
    public const string SettingsButtonName = "SettingsButton";

    public static (PlayerProfileUI Profile, SettingScreenHandler Settings) Create(Transform root, Transform canvas)
    {
        var profile = PlayerProfileUI.Create(canvas);
        var settings = SettingScreenHandler.Create(canvas);

        var pb = Corner(ProfileButtonName, root, left: true, "key_profile_title");
        pb.onClick.AddListener(() => profile.Show(true));
        var sb = Corner(SettingsButtonName, root, left: false, "key_settings");
        sb.onClick.AddListener(settings.Show);

        var games = GameSocialAdapter.Instance;
        games.StartCoroutine(games.LoginGPGS());
        return (profile, settings);
    }

    private static Button Corner(string name, Transform root, bool left, string key)
    {
        var b = UiTheme.CreateButton(name, root, "", ButtonStyle.Secondary, Vector2.Zero, new Vector2(320, 130), TypeSizes.Caption + 4);
        var rt = b.GetComponent<RectTransform>()!;
        rt.anchorMin = rt.anchorMax = new Vector2(left ? 0 : 1, 1);
        rt.anchoredPosition = new Vector2(left ? 200 : -200, -150);
        if (b.GetComponentInChildren<Text>() is { } t) t.localizationKey = key;
        return b;
    }
}
