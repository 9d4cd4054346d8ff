using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Lobby;

/// <summary>
/// The lobby's panel that says online play is unavailable this run, and why, when the program's own
/// server could not start. Both lines follow the language.
/// </summary>
public static class OnlineUnavailableNotice
{
    public const string Name = "OnlineUnavailableNotice";
    public const string TitleKey = "key_online_unavailable";

    /// <summary>The localisation key of the sentence that says why.</summary>
    public static string ReasonKey(OnlineUnavailableReason reason) => reason switch
    {
        OnlineUnavailableReason.DataDamaged => "key_online_unavailable_data_damaged",
        OnlineUnavailableReason.DataNewer => "key_online_unavailable_data_newer",
        OnlineUnavailableReason.DataInUse => "key_online_unavailable_data_in_use",
        OnlineUnavailableReason.DataUnusable => "key_online_unavailable_data_unusable",
        OnlineUnavailableReason.PortUnavailable => "key_online_unavailable_port",
        OnlineUnavailableReason.ContentMissing => "key_online_unavailable_content",
        _ => "key_online_unavailable_failed",
    };

    /// <summary>Adds the panel under <paramref name="root"/> when there is no server; null when there is one.</summary>
    public static RectTransform? Create(Transform root)
    {
        if (GameServer.Unavailable is not { } reason) return null;
        var panel = UiTheme.CreatePanel(Name, root, HomeLayout.NoticePosition, HomeLayout.NoticeSize);
        var body = panel.Find("Body")!;
        var title = UiTheme.CreateLabel("Title", body, "", TypeSizes.Heading, Palette.TextDark, bold: true, TextAnchor.MiddleCenter);
        title.rectTransform.Stretch(40, 150, 40, 24);
        title.resizeTextForBestFit = true;
        title.localizationKey = TitleKey;
        var why = UiTheme.CreateLabel("Reason", body, "", TypeSizes.Body, Palette.TextDark, alignment: TextAnchor.MiddleCenter);
        why.rectTransform.Stretch(40, 20, 40, 96);
        why.resizeTextForBestFit = true;
        why.localizationKey = ReasonKey(reason);
        return panel;
    }
}
