using Ludo.Engine;
using Ludo.Game.Lobby;

namespace Ludo.Game.Tests.Support;

/// <summary>What the lobby opens by itself over its home (the new-updates notice, the due daily spin), closed as a player closes them.</summary>
internal static class LobbyOwnPopups
{
    /// <summary>Closes them one after another as they come; <paramref name="collectSocialReward"/> also collects a shown sign-up reward.</summary>
    public static void Close(HeadlessHost host, bool collectSocialReward = false)
    {
        for (int i = 0; i < 6; i++)
        {
            host.Step(30);
            if (GameObject.FindObjectOfType<Ludo.Game.Store.Inbox.InboxHandler>() is { gameObject.activeInHierarchy: true })
                host.TapControl(nameof(Ludo.Game.Store.Inbox.InboxHandler) + "/Panel/CloseButton");
            else if (GameObject.FindObjectOfType<Ludo.Game.Store.Spin.SpinWheelAnimationController>() is { CrossBtn: { } cross } && cross.gameObject.activeInHierarchy)
                host.Tap(ScreenPoints.Of(cross.gameObject)!.Value);
            else if (collectSocialReward && host.Find(LobbyScene.SocialRewardName)?.activeInHierarchy == true)
                host.TapControl(LobbyScene.SocialRewardCollectName);
            else return;
        }
    }
}
