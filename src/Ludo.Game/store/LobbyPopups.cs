namespace Ludo.Game.Store;

/// <summary>The popups the lobby opens that other screens own: today's quests (the open lobby's popup), the popup chain and the spin wheel.</summary>
public static class LobbyPopups
{
    public static IDailyQuestUI Quests { get; set; } = new Quests.LobbyDailyQuests();

    public static IDefaultOpener Opener { get; set; } = new NoDefaultOpener();

    /// <summary>The spin wheel the popup chain opens when the lobby has none of its own (tests, previews).</summary>
    public static IDailySpinWheel SpinWheel { get; set; } = new NoDailySpinWheel();
}
