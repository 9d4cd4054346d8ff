using Ludo.Engine;

namespace Ludo.Game.Store;

/// <summary>The popups the lobby opens that other screens own: today's quests and the popup chain. Each run starts with the stand-ins.</summary>
public static class LobbyPopups
{
    static LobbyPopups() => EngineLoop.RunStarted += static () =>
    {
        Quests = new PlainDailyQuestUI();
        Opener = new NoDefaultOpener();
    };

    public static IDailyQuestUI Quests { get; set; } = new PlainDailyQuestUI();

    public static IDefaultOpener Opener { get; set; } = new NoDefaultOpener();
}
