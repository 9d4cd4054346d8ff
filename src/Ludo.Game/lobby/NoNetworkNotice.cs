using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Lobby;

/// <summary>
/// The lobby's panel that says there is no network (the game's server does not answer), so online
/// play is off until it comes back. It follows the reachability checker: it shows while the last
/// check failed and goes when a check verifies the server.
/// </summary>
public class NoNetworkNotice : Behaviour
{
    public const string Name = "NoNetworkNotice";
    public const string TitleKey = "key_no_internet_header";
    public const string MessageKey = "key_online_no_network";

    public GameObject? panel;
    private ReachabilityChecker? _checker;

    /// <summary>Adds the notice under <paramref name="root"/> when the run has a server to reach; null when it has none.</summary>
    public static NoNetworkNotice? Create(Transform root)
    {
        if (GameServer.Reachability is null) return null;
        var rt = UiTheme.CreatePanel(Name, root, HomeLayout.NoticePosition, HomeLayout.NoticeSize);
        var body = rt.Find("Body")!;
        var title = UiTheme.CreateLabel("Title", body, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        title.rectTransform.Stretch(40, 150, 40, 24);
        title.resizeTextForBestFit = true;
        title.localizationKey = TitleKey;
        var message = UiTheme.CreateLabel("Message", body, "", TypeSizes.Body, Palette.TextDark, alignment: TextAnchor.MiddleCenter);
        message.rectTransform.Stretch(40, 20, 40, 96);
        message.resizeTextForBestFit = true;
        message.localizationKey = MessageKey;
        var holder = GameObject.CreateWithRect(Name + "Watcher", root);
        var notice = holder.AddComponent<NoNetworkNotice>();
        notice.panel = rt.gameObject;
        notice.Follow(GameServer.Reachability.status);
        return notice;
    }

    protected override void OnEnable()
    {
        _checker = GameServer.Reachability;
        if (_checker is null) return;
        _checker.statusChanged += Follow;
        Follow(_checker.status);
    }

    protected override void OnDisable()
    {
        if (_checker is not null) _checker.statusChanged -= Follow;
        _checker = null;
    }

    // Not yet checked counts as reachable: the landing screen has waited for the first answer.
    private void Follow(ReachabilityStatus status) =>
        panel?.SetActive(status is not (ReachabilityStatus.NetVerified or ReachabilityStatus.PendingVerification));
}
