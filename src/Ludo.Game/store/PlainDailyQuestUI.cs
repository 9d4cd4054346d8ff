using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Popups;

namespace Ludo.Game.Store;

/// <summary>Today's quests until the quest screens come: a plain popup that says so, closed by its button or the back key.</summary>
public sealed class PlainDailyQuestUI : IDailyQuestUI
{
    public const string TitleKey = "key_daily_quests_title";
    public const string MessageKey = "key_daily_quests_coming_soon";

    /// <summary>The script data of the last reply, kept for the quest screens.</summary>
    public JsonObject? TodaysQuest { get; private set; }

    public void SetQuest(JsonObject todaysQuest) => TodaysQuest = todaysQuest;

    public void Show()
    {
        if (PopUpManager.Instance is not { } popups) return;
        BackButtonHandler.Instance.AddBackbuttonEvent(Close);
        popups.Show(Localization.Translate(MessageKey), Localization.Translate(GameKeys.NW_BUTTON_OK), _ => Close(), PopupType.TEXT,
            Localization.Translate(TitleKey));
    }

    private static void Close()
    {
        PopUpManager.Instance?.Hide();
        BackButtonHandler.Instance.RemoveLatestEvent();
    }
}
