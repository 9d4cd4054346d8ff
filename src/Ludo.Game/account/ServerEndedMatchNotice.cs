using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;

namespace Ludo.Game.Account;

/// <summary>
/// Tells the player of matches the server ended before their game over and paid the entry fee back for (the
/// login reply's last-match record lists them, each once): noted when a reply arrives, shown in the lobby,
/// at once when the lobby is open, else when it next opens.
/// </summary>
public static class ServerEndedMatchNotice
{
    public const string TitleKey = "key_match_ended_by_server_title";
    public const string MessageKey = "key_match_ended_by_server_msg";

    private static int s_pending;

    static ServerEndedMatchNotice() => EngineLoop.RunStarted += static () => s_pending = 0;

    /// <summary>Matches noted and not yet shown.</summary>
    public static int Pending => s_pending;

    /// <summary>Notes the matches of a login reply; shows the notice when <paramref name="lobbyOpen"/>.</summary>
    public static void Note(IReadOnlyCollection<Authentication.EndedMatch>? ended, bool lobbyOpen)
    {
        if (ended is not { Count: > 0 }) return;
        foreach (var m in ended)
            Debug.LogWarning($"The server ended match {m.matchId} before its end and gave the entry fee of {m.coins} coins back");
        s_pending += ended.Count;
        if (lobbyOpen) ShowPending();
    }

    /// <summary>Shows the notice once for whatever was noted; nothing when nothing was.</summary>
    public static void ShowPending()
    {
        if (s_pending == 0 || PopUpManager.Instance is not { } popups) return;
        s_pending = 0;
        BackButtonHandler.Instance.AddBackbuttonEvent(Hide);
        popups.Show(Localization.Translate(MessageKey), Localization.Translate("key_ok"), _ => Hide(), PopupType.TEXT,
            Localization.Translate(TitleKey));
    }

    private static void Hide()
    {
        BackButtonHandler.Instance.RemoveLatestEvent();
        PopUpManager.Instance?.Hide();
    }
}
