namespace Ludo.Game.Store;

/// <summary>The popups the lobby opens that other screens own: today's quests and the popup chain; the stand-ins until those screens exist.</summary>
public static class LobbyPopups
{
    static LobbyPopups() => Ludo.Engine.EngineLoop.RunStarted += static () => s_spin = null;

    private static Spin.DailySpinController? s_spin;

    public static IDailyQuestUI Quests { get; set; } = new PlainDailyQuestUI();

    public static IDefaultOpener Opener { get; set; } = new NoDefaultOpener();

    /// <summary>The lobby's spin wheel; none until a lobby has been built.</summary>
    public static IDailySpin? Spin => s_spin;

    /// <summary>Set by the lobby's scene when it builds its spin button.</summary>
    public static void SetSpin(Spin.DailySpinController button) => s_spin = button;
}
