using Ludo.Engine;
using Ludo.Game.Account;

namespace Ludo.Game.Store;

/// <summary>The daily spin wheel's data: its segments and the free-spin state, both from the login reply.</summary>
public class DailySpinReward
{
    /// <summary>The instance the screens share; a fresh one for every run.</summary>
    public static DailySpinReward Shared { get; private set; } = new();

    static DailySpinReward() => EngineLoop.RunStarted += static () => Shared = new();

    public List<Authentication.DailySpin>? DailySpinRewards;

    /// <summary>Its <c>timeToFreeSpinInMS</c> is absolute (epoch milliseconds) once a reply has been applied.</summary>
    public Authentication.FreeDailySpin? FreeDailySpin;
}
