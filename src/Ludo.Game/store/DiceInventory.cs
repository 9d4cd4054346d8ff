using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Lobby;
using Ludo.Game.Platform.Backend;

namespace Ludo.Game.Store;

/// <summary>
/// Tells the game backend which dice skin the player uses: at the start of every matchmaking request it
/// sends "ChangeCurrentDice" with the selected skin, next to the search and without waiting for it. The
/// reply is not read: a refusal leaves the server with the skin it had.
/// </summary>
public class DiceInventory : Behaviour
{
    public const string ChangeCurrentDiceEvent = "ChangeCurrentDice";
    public const string DiceIdAttribute = "diceid";

    /// <summary>Where the event goes; the backend's own when not set.</summary>
    public ILogEventService? logEvents;

    private MatchMaking? _subscribed;

    /// <summary>The preference "Current_Dice_ID", or the default skin when it is absent.</summary>
    public static string GetSelectedDiceId() =>
        PlayerPrefs.HasKey(GameKeys.CURRENT_DICE_ID) ? PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID) : GameKeys.DEFAULT_DICE_ID;

    protected override void OnEnable()
    {
        // Only a matchmaking that exists now is followed; a later one is followed from the next enabling.
        if (MatchMaking.Instance is not { } matchMaking) return;
        _subscribed = matchMaking;
        matchMaking.onStartMatchMaking += OnStartMatchMaking;
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.onStartMatchMaking -= OnStartMatchMaking;
        _subscribed = null;
    }

    public void OnStartMatchMaking() => UpdatePlayerDice(GetSelectedDiceId());

    public void OnChangeDice(string diceAssetsId) => UpdatePlayerDice(diceAssetsId);

    public void UpdatePlayerDice(string diceId)
    {
        var service = logEvents ?? GameServer.Backend?.LogEvents;
        if (service is null)
        {
            Debug.LogWarning("ChangeCurrentDice not sent: there is no game backend");
            return;
        }
        service.LogEvent(new LogEventRequest(ChangeCurrentDiceEvent).SetEventAttribute(DiceIdAttribute, diceId ?? ""), null);
    }
}
