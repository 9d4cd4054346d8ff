using Ludo.Engine;

namespace Ludo.Game.Lobby;

/// <summary>
/// The player's high-stakes record as the backend last sent it, shared by the lobby's screens
/// (<see cref="Shared"/>). Every set raises <see cref="OnStatsUpdate"/>, changed or not.
/// </summary>
public class HighStackStats
{
    /// <summary>The asset the screens share; a new run starts with a fresh one.</summary>
    public static HighStackStats Shared { get; private set; } = new();

    static HighStackStats() => EngineLoop.RunStarted += static () => Shared = new();

    public event Action? OnStatsUpdate;

    private int _highStackId, _activeSlabId, _activeMatchId, _totalHSMatchWon;

    public int highStackId
    {
        get => _highStackId;
        set => Set(ref _highStackId, value);
    }

    public int activeSlabId
    {
        get => _activeSlabId;
        set => Set(ref _activeSlabId, value);
    }

    public int activeMatchId
    {
        get => _activeMatchId;
        set => Set(ref _activeMatchId, value);
    }

    public int totalHSMatchWon
    {
        get => _totalHSMatchWon;
        set => Set(ref _totalHSMatchWon, value);
    }

    private void Set(ref int field, int value)
    {
        field = value;
        OnStatsUpdate?.Invoke();
    }
}
