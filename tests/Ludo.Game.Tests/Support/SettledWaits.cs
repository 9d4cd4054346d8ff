using Ludo.Engine;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests;

/// <summary>The game tests' wait on the host alone, in place of the host's own full-speed <see cref="HeadlessHost.PumpUntil"/>.</summary>
internal static class SettledWaits
{
    /// <summary>
    /// Runs frames until the condition holds or <paramref name="maxSeconds"/> of game time passed, game time moving only
    /// while nothing is under way off the main thread (see <see cref="LoopbackServer.RunUntil(HeadlessHost, Func{bool}, float)"/>).
    /// </summary>
    public static bool RunUntil(this HeadlessHost host, Func<bool> condition, float maxSeconds = LoopbackServer.WaitSeconds) =>
        LoopbackServer.RunUntil(host, condition, maxSeconds);
}
