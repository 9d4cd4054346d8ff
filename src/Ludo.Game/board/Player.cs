using Ludo.Engine;
using Ludo.Game.Content;
using Ludo.Game.Match;
using Ludo.Game.Store;

namespace Ludo.Game.Board;

/// <summary>
/// One seat of an online match. This part holds what the board, the pegs and the dice need of a seat:
/// its colour, turn index and local flag, its pegs and board art, and its dice skin.
/// </summary>
public class Player : Behaviour
{
    /// <summary>The seat's colour.</summary>
    public PlayerColor mycolor;

    /// <summary>True once the seat was bound to a participant.</summary>
    public bool IsInitiated { get; set; }

    /// <summary>The number of the seat path this seat plays (1 to 4).</summary>
    public int TurnIndex { get; set; }

    /// <summary>The real-time peer id of the seat's participant.</summary>
    public int PeerId { get; set; }

    /// <summary>This is the device's own seat (always seat 0, at the bottom).</summary>
    public bool isLocal;

    public bool isInLandscapeMode = true;

    /// <summary>The seat's four pegs; a peg's place in this list is its peg id.</summary>
    public List<Peg> pegsList = new();

    public PlayerVisualSetup? myVisuals;

    /// <summary>The board corner where this seat rolls.</summary>
    public DiceHandler.DiceType diceType;

    public IDiceAssetHandler? diceAssetHandler;
    public IRTPacketHandler? rtPacketHandler;
    public DiceHandler? diceHandler;
    public AllDiceSO? allDiceSO;

    /// <summary>The landscape and portrait skin models last made for this seat.</summary>
    public GameObject? myLDice;
    public GameObject? myPDice;

    protected override void Awake()
    {
        // Art data cannot list objects, so the seat finds its pegs and board art among its children.
        if (pegsList.Count == 0) pegsList.AddRange(GetComponentsInChildren<Peg>(true));
        if (myVisuals == null) myVisuals = GetComponentInChildren<PlayerVisualSetup>(true);
    }

    protected override void OnDisable()
    {
        if (GameSetup.instance != null) GameSetup.instance.OnCurrentDiceChanged -= OnPlayerDiceChanged;
    }

    public void SetAsLocalPlayer() => isLocal = true;

    /// <summary>Gives the seat, its base and home art and its pegs the colour.</summary>
    public void SetColor(PlayerColor colour)
    {
        mycolor = colour;
        if (myVisuals != null) myVisuals.SetBaseAndHomeColor((int)colour);
        foreach (var peg in pegsList)
            if (peg != null) peg.SetColor((int)colour);
    }

    /// <summary>Gives the seat the packet handler and the board's dice, and applies a skin that arrived before them.</summary>
    public void Set(IRTPacketHandler? packetHandler, DiceHandler? handler)
    {
        rtPacketHandler = packetHandler;
        diceHandler = handler;
        if (myPDice != null && myLDice != null) ChangeMyDice(myLDice, myPDice);
    }

    /// <summary>Follows the local player's skin choice during the match (subscribed to the set-up's event).</summary>
    public void SubscribeToDiceChanges()
    {
        var setup = GameSetup.instance;
        if (setup is null) return;
        setup.OnCurrentDiceChanged -= OnPlayerDiceChanged;
        setup.OnCurrentDiceChanged += OnPlayerDiceChanged;
    }

    /// <summary>Loads the skin <paramref name="diceId"/> and swaps it into this seat's corner; no id keeps the default model.</summary>
    public void LoadDice(string? diceId)
    {
        if (string.IsNullOrEmpty(diceId)) return;
        if (diceAssetHandler is null)
        {
            Debug.LogWarning($"Seat {TurnIndex}: no dice-skin loader for '{diceId}'");
            return;
        }
        diceAssetHandler.Load3DDice(diceId, bundle =>
        {
            if (bundle is null)
            {
                Debug.LogError("==================== DICE RESULT iS NULL =========================");
                return;
            }
            var row = allDiceSO?.allDicefiledata.FirstOrDefault(r => string.Equals(r.diceId, bundle.name, StringComparison.Ordinal));
            if (row?.prefabName is null) return;
            var asset = bundle.LoadAsset<GameObject>(row.prefabName);
            if (asset is null)
            {
                Debug.LogError($"Dice bundle '{bundle.name}' has no model '{row.prefabName}'");
                return;
            }
            var l = GameObject.Instantiate(asset);
            var p = GameObject.Instantiate(asset);
            ChangeMyDice(l, p);
        });
    }

    /// <summary>A dice change announced for this seat.</summary>
    public void SetDice(string? diceId) => LoadDice(diceId);

    /// <summary>The local player picked another skin: show it and tell the other devices.</summary>
    public void OnPlayerDiceChanged(string diceId)
    {
        LoadDice(diceId);
        rtPacketHandler?.ChangeDice(diceId);
    }

    public void ChangeMyDice(GameObject l, GameObject p)
    {
        myLDice = l;
        myPDice = p;
        if (diceHandler != null) diceHandler.SwitchDice(l, p, diceType);
    }
}
