namespace Ludo.Game.Store;

/// <summary>The popups the lobby opens that other screens own: today's quests and the popup chain; the stand-ins until those screens exist.</summary>
public static class LobbyPopups
{
    public static IDailyQuestUI Quests { get; set; } = new PlainDailyQuestUI();

    public static IDefaultOpener Opener { get; set; } = new NoDefaultOpener();

    /// <summary>The lobby's spin wheel; none until a lobby has been built.</summary>
    public static IDailySpin? Spin { get; set; }
}
