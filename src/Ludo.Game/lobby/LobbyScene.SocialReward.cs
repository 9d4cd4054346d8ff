/*
 * Builds the social reward popup and gives the lobby its root and the two counters that take the
 * amounts. A press on the collect button runs popup.Close, and the myEvent callback hides the
 * root.
 */
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Lobby;

// The social sign-up reward: shown over the home once, after the login that paid it, until the player collects it.
public static partial class LobbyScene
{
    public const string SocialRewardName = "FBloginReward";
    public const string SocialRewardCollectName = SocialRewardName + "/Panel/Body/CollectButton";

    private static void BuildSocialReward(Lobby lobby, Transform canvas)
    {
        var (root, _, panel) = UiTheme.CreateModalPanel(SocialRewardName, canvas, Vector2.Zero, new Vector2(860, 700), "");
        if (panel.Find("TitleBar/Title")?.GetComponent<Text>() is { } title) title.localizationKey = "key_fb_reward_header";
        var body = panel.Find("Body")!;
        lobby.Txt_FBRewardCoinsCount = UiTheme.CreateCounter("Coins", body, ThemeSprites.Coin, "0", new Vector2(-190, 80));
        lobby.Txt_FBRewardGemsCount = UiTheme.CreateCounter("Gems", body, ThemeSprites.Gem, "0", new Vector2(190, 80));
        var popup = panel.gameObject.AddComponent<FacebookRewardHandler>();
        // Copied once while building, so the lobby's playerStatsSobj must be set before this
        // method runs.
        popup.playerStatsSobj = lobby.playerStatsSobj;
        // What the player collects glows once over each amount before the panel goes.
        popup.Coins = UiTheme.CreateIcon("CoinsCollected", body, ThemeSprites.Coin, new Vector2(-190, 200), new Vector2(96, 96)).gameObject;
        popup.Gems = UiTheme.CreateIcon("GemsCollected", body, ThemeSprites.Gem, new Vector2(190, 200), new Vector2(96, 96)).gameObject;
        popup.Coins.SetActive(false);
        popup.Gems.SetActive(false);
        var collect = UiTheme.CreateButton("CollectButton", body, "", ButtonStyle.Reward, new Vector2(0, -150), new Vector2(520, 160));
        Localize(collect, "key_claim");
        collect.onClick.AddListener(() =>
        {
            // Disabled before Close runs, so a second tap cannot start the collecting again.
            // Nothing here enables it again.
            UiTheme.SetInteractable(collect, false);
            popup.Close();
        });
        var shown = root.gameObject;
        // The handler sits on the inner panel, so it needs this callback to hide the whole popup
        // from its root.
        popup.myEvent = () => shown.SetActive(false);
        lobby.FBloginReward = shown;
    }
}
