using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;

namespace Ludo.Game.Board;

/// <summary>
/// The match scene's set-up: it holds the tile template and the seats, and answers the questions
/// board objects ask during a match (a turn index's colour, the selected dice skin).
/// </summary>
public class GameSetup : Behaviour
{
    private static GameSetup? s_instance;

    /// <summary>The live set-up of the loaded scene.</summary>
    public static GameSetup? instance => s_instance != null ? s_instance : null;

    /// <summary>The four seats, in seat order.</summary>
    public List<Player> playersList = new();

    /// <summary>The tile template the board builder makes its tile pool from.</summary>
    public GameObject? tileTemplate;

    /// <summary>True when this scene plays a real match, false while it runs the board tutorial.</summary>
    public bool isTutorialComplete;

    /// <summary>The match being played; its participants number the seat paths and the portal kinds.</summary>
    public Lobby.Match? matchDetails;

    /// <summary>Raised with the new id when the selected dice skin changes.</summary>
    public event Action<string>? OnCurrentDiceChanged;

    /// <summary>The participants of the match, in the server's order; empty without a match.</summary>
    public IReadOnlyList<Participant> Participants =>
        (IReadOnlyList<Participant>?)matchDetails?.matchData?.participants ?? Array.Empty<Participant>();

    /// <summary>The selected dice skin ("Current_Dice_ID"), or none when no skin was ever chosen.</summary>
    public string? CurrentDiceId
    {
        get => PlayerPrefs.HasKey(GameKeys.CURRENT_DICE_ID) ? PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID) : null;
        set
        {
            var id = value ?? "";
            PlayerPrefs.SetString(GameKeys.CURRENT_DICE_ID, id);
            OnCurrentDiceChanged?.Invoke(id);
        }
    }

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>The colour of the first seat with that turn index; RED when no seat has it.</summary>
    public PlayerColor GetPlayerColor(int turnIndex)
    {
        foreach (var p in playersList)
            if (p != null && p.TurnIndex == turnIndex) return p.mycolor;
        return PlayerColor.RED;
    }
}
