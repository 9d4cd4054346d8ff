using Ludo.Engine;

namespace Ludo.Game.Foundation.Orientation;

/// <summary>Tells the canvases that a scene has switched between portrait and landscape.</summary>
public static class UIOrientationHandler
{
    /// <summary>Field-like events subscribe and unsubscribe with a compare-and-exchange loop, so no lock is needed.</summary>
    public static event Action<ScreenType>? onOrientaionChanged;

    // Listeners of an earlier run are gone with their objects.
    static UIOrientationHandler() => EngineLoop.RunStarted += static () => onOrientaionChanged = null;

    public static void OnOrientaionChanged(ScreenType screenType) => onOrientaionChanged?.Invoke(screenType);
}
