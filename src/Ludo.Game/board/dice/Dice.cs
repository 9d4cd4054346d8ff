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

    public void Roll(int value, Action? onComplete)
    {
        if (diceRotation.Count == 0) return;
        if (value < 1 || value > diceRotation.Count)
        {
            Debug.LogError($"Dice '{name}': there is no face {value}");
            return;
        }
        if (newDiceObj != null)
        {
            if (diceObj != null) diceObj.gameObject.SetActive(false);
            diceObj = newDiceObj;
            newDiceObj = null;
        }
        if (couritine is { IsRunning: true }) StopCoroutine(couritine);
        couritine = null;
        if (diceObj is null) return;
        diceObj.localEulerAngles = diceRotation[value - 1];
        animator?.SetTrigger("Roll");
        diceObj.gameObject.SetActive(true);
        couritine = StartCoroutine(ReportAfterRoll(onComplete));
    }

    private IEnumerator ReportAfterRoll(Action? onComplete)
    {
        yield return new WaitForSeconds(ReportDelay);
        couritine = null;
        onComplete?.Invoke();
    }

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
