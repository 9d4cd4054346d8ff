namespace Ludo.Game.Store.Quests;

/// <summary>The last day-complete push: a text other than "" means its reward has not been shown yet.</summary>
public sealed class DayCompleteMessage
{
    public static DayCompleteMessage Shared { get; private set; } = new();

    static DayCompleteMessage() => Ludo.Engine.EngineLoop.RunStarted += static () => Shared = new();

    public DayCompleteMsg? _DayCompleteMessage;
}
