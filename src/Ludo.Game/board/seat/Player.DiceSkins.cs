using Ludo.Engine;

namespace Ludo.Game.Board.Seat;

// The seat's dice skins: the one its player chose, loaded and swapped into its corner of the board.
public partial class Player
{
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
            // Hidden until a dice takes them: a model waiting for the dice handler is not drawn loose on the board.
            l.SetActive(false);
            p.SetActive(false);
            ChangeMyDice(l, p);
        });
    }

    /// <summary>
    /// A dice change another device announced for this seat. The id comes from another player: only a
    /// skin of the dice catalogue is loaded; anything else is refused with a log and the seat keeps its skin.
    /// </summary>
    public void SetDice(string? diceId)
    {
        if (allDiceSO?.GetByDiceId(diceId) is null)
        {
            Debug.LogError($"Seat {TurnIndex} (peer {PeerId}): refused the dice skin '{Printable(diceId)}', which the dice catalogue does not have; the seat keeps its dice");
            return;
        }
        LoadDice(diceId);
    }

    /// <summary>Another device's text as a log shows it: short, on one line.</summary>
    private static string Printable(string? text)
    {
        if (text is null) return "(none)";
        var cut = text.Length > 64 ? text[..64] + "..." : text;
        return string.Concat(cut.Select(c => char.IsControl(c) ? '?' : c));
    }

    /// <summary>The local player picked another skin: show it and tell the other devices.</summary>
    public void OnPlayerDiceChanged(string diceId)
    {
        if (string.IsNullOrEmpty(diceId)) return;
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
