using Ludo.Engine;
using Ludo.Game.Tests.Support;

namespace Ludo.Game.Tests;

/// <summary>The host's wall-clock wait, with the frames of <see cref="LoopbackServer.Pump(HeadlessHost, Func{bool}, TimeSpan?)"/>.</summary>
internal static class SettledWaits
{
    /// <summary>
    /// As <see cref="HeadlessHost.PumpUntil"/>, but game time moves only while nothing is under way off the main thread
    /// (<see cref="LoopbackServer.Busy"/>): a reply on its way spends none of the game's timers.
    /// </summary>
    public static bool PumpSettled(this HeadlessHost host, Func<bool> condition, TimeSpan patience) => LoopbackServer.Pump(host, condition, patience);
}
