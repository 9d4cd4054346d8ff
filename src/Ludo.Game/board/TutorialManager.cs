using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>
/// The board walkthrough of the "Tutorial" scene. The board builder takes its tile template from here
/// when the scene has no match set-up, and the set-up hands it the tutorial board and its seats.
/// </summary>
public class TutorialManager : Behaviour
{
    private static TutorialManager? s_instance;

    public static TutorialManager? instance => s_instance != null ? s_instance : null;

    /// <summary>The tile template for the tile pool.</summary>
    public GameObject? tileTemplate;

    /// <summary>The tutorial board, handed over by the match set-up.</summary>
    public BoardGenerator? boardGenerator;

    /// <summary>The seats of the tutorial board.</summary>
    public List<Player> players = new();

    public void SetUp(List<Player> seats) => players = seats;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }
}
