namespace Ludo.Game.Store;

/// <summary>The popups the lobby opens that other screens own: today's quests, the popup chain and the spin wheel; the stand-ins until those screens exist.</summary>
public static class LobbyPopups
{
    public static IDailyQuestUI Quests { get; set; } = new PlainDailyQuestUI();

    public static IDefaultOpener Opener { get; set; } = new NoDefaultOpener();

    public static IDailySpinWheel SpinWheel { get; set; } = new NoDailySpinWheel();
}
