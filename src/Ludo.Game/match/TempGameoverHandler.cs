using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Match;

/// <summary>
/// Holds the last game-over record across scene loads: the match stores it just before it loads the
/// result scene, which reads it, as the lobby may later. The first holder wins; a later copy destroys
/// its own object. Made with the app-wide services, so it exists before the first match ends.
/// </summary>
public class TempGameoverHandler : KeptSingleton<TempGameoverHandler>
{
    public GameOverData? matchResultData;

    public static TempGameoverHandler? Instance => RegisteredOrFound();

    public static TempGameoverHandler Create() => new GameObject(nameof(TempGameoverHandler)).AddComponent<TempGameoverHandler>();
}
