using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>
/// The offline pass-and-play controller. Board objects only ask whether one exists (start tiles then
/// take fixed colours); the offline mode fills in the rest.
/// </summary>
public class OfflineGamePlayHandler : Behaviour
{
    private static OfflineGamePlayHandler? s_instance;

    /// <summary>The controller of the running offline match, or none.</summary>
    public static OfflineGamePlayHandler? instance => s_instance != null ? s_instance : null;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
