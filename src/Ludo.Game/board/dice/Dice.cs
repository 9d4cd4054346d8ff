using System.Collections;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board.Dice;

/// <summary>
/// One dice of the board: turned at once to the face it is given while its tumbling animation
/// plays, reporting 0.6 seconds later. A skin model waits in <see cref="newDiceObj"/> until the next roll.
/// </summary>
public class Dice : Behaviour
{
    public const float ReportDelay = 0.6f;

    public Transform? diceObj;
    public Transform? newDiceObj;
    public Transform? diceParent;

    /// <summary>Entry v - 1: the local rotation (degrees) that shows face v.</summary>
    public List<Vector3> diceRotation = new();

    public Animator? animator;
    public Routine? couritine;

    protected override void Start()
    {
        if (diceObj != null) diceObj.gameObject.SetActive(false);
    }

    /// <summary>
    /// Shows face <paramref name="value"/> with the tumble and reports 0.6 seconds later. A roll that
    /// cannot tumble (no model, no face table, no such face) still reports, on the next frame, so that
    /// the turn and the packets behind it go on; the seat then shows the number as its result.
    /// </summary>
    public void Roll(int value, Action? onComplete)
    {
        TakeWaitingSkin();
        if (couritine is { IsRunning: true }) StopCoroutine(couritine);
        couritine = null;
        if (diceObj is null || value < 1 || value > diceRotation.Count)
        {
            Debug.LogError(diceObj is null
                ? $"Dice '{name}' has no model; the roll {value} reports without a tumble"
                : $"Dice '{name}' has no face {value}; the roll reports without a tumble");
            couritine = StartCoroutine(Report(null, onComplete));
            return;
        }
        diceObj.localEulerAngles = diceRotation[value - 1];
        animator?.SetTrigger("Roll");
        diceObj.gameObject.SetActive(true);
        couritine = StartCoroutine(Report(ReportDelay, onComplete));
    }

    /// <summary>Calls back after <paramref name="seconds"/>, or on the next frame for none.</summary>
    private IEnumerator Report(float? seconds, Action? onComplete)
    {
        if (seconds is { } s) yield return new WaitForSeconds(s);
        else yield return null;
        couritine = null;
        onComplete?.Invoke();
    }

    /// <summary>Shows the model (a waiting skin first) as it lies, without a tumble and without a report.</summary>
    public void ShowAtRest()
    {
        TakeWaitingSkin();
        if (diceObj != null) diceObj.gameObject.SetActive(true);
    }

    /// <summary>A skin model that waits replaces the current one, which stays hidden under the dice.</summary>
    private void TakeWaitingSkin()
    {
        if (newDiceObj == null) return;
        if (diceObj != null) diceObj.gameObject.SetActive(false);
        diceObj = newDiceObj;
        newDiceObj = null;
    }

    /// <summary>The model shows (it is rolling or lies after a roll).</summary>
    public bool IsShowing => diceObj != null && diceObj.gameObject.activeInHierarchy;

    public void Reset()
    {
        if (diceObj != null && diceObj.gameObject.activeSelf) diceObj.gameObject.SetActive(false);
    }

    /// <summary>Takes a skin model for the next roll: hidden, under the dice, on <paramref name="layer"/>.</summary>
    public void SwitchDice(GameObject model, int layer)
    {
        newDiceObj = model.transform;
        model.SetActive(false);
        model.transform.SetParent(diceParent ?? transform, false);
        model.transform.localPosition = Vector3.Zero;
        ChangeLayersRecursively(model.transform, layer);
    }

    public static void ChangeLayersRecursively(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        foreach (var c in t.Children) ChangeLayersRecursively(c, layer);
    }
}
