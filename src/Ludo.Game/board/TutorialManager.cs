using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>
/// The board walkthrough of the "Tutorial" scene. The board builder takes its tile template from here
/// when the scene has no match set-up; the walkthrough itself comes with the tutorial.
/// </summary>
public class TutorialManager : Behaviour
{
    private static TutorialManager? s_instance;

    public static TutorialManager? instance => s_instance != null ? s_instance : null;

    /// <summary>The tile template for the tile pool.</summary>
    public GameObject? tileTemplate;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
