using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Board.Seat;

/// <summary>
/// What every seat view beside the board has: the roll control (pressed in while held), the face of
/// the last roll, and the board dice kept over the roll control so that its tumble shows there.
/// </summary>
public abstract class SeatRollView : Behaviour
{
    /// <summary>Entry 0 is the empty face shown between turns, entries 1 to 6 the faces of the rolls when the seat's dice has no cube of its own.</summary>
    public List<Sprite?> diceResultList = new();

    public Image? diceResultRenderer;
    public GameObject? diceRollGo;
    public Button? diceRollBtn;
    public int currentDiceResult = 1;

    /// <summary>The board dice that rolls for this seat; kept over the roll control so the tumble shows there.</summary>
    public Transform? rollingDice;

    /// <summary>Where the card draws the seat's dice inside its box, when it does; the face image gives way to it.</summary>
    public SeatDiceImage? diceBox;

    protected override void LateUpdate()
    {
        // The dice in the box shows the roll; the flat face shows it when there is no dice to see.
        if (diceBox != null && diceResultRenderer != null) diceResultRenderer.enabled = !diceBox.ShowsDice;
        if (rollingDice == null || diceRollGo == null || Camera.main is not { } cam) return;
        // The control rarely moves: the dice is placed again only when something it depends on changed.
        var rt = diceRollGo.transform as RectTransform;
        var placement = new DicePlacement(diceRollGo.transform.localToWorldMatrix, rt?.rect ?? default, Screen.width, Screen.height, Screen.safeArea,
            cam, cam.transform.localToWorldMatrix, cam.orthographic, cam.orthographicSize, cam.fieldOfView, cam.rect, rollingDice.position);
        if (_placed == placement) return;
        if (ScreenPoints.Of(diceRollGo) is not { } screen) return;
        var world = cam.ScreenToWorldPoint(new Vector3(screen, 10));
        rollingDice.position = new Vector3(world.X, world.Y, rollingDice.position.Z);
        _placed = placement with { DicePosition = rollingDice.position };
    }

    private DicePlacement? _placed;

    /// <summary>What the dice's place over the roll control is worked out from, and where the dice was left.</summary>
    private readonly record struct DicePlacement(Matrix4x4 Control, Rect ControlRect, int ScreenWidth, int ScreenHeight, Rect SafeArea,
        Camera Camera, Matrix4x4 CameraMatrix, bool Orthographic, float OrthographicSize, float FieldOfView, Rect CameraRect, Vector3 DicePosition);

    public void OnRollButtonDown()
    {
        if (diceRollBtn != null && diceRollBtn.interactable && diceRollGo != null)
            diceRollGo.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
    }

    public void OnRollButtonUp()
    {
        if (diceRollGo != null) diceRollGo.transform.localScale = Vector3.One;
    }

    public void SetCurrentDiceResult(int n)
    {
        if (n == 6) PlayClip(m => m.RollSix);
        currentDiceResult = n;
    }

    public void ShowDiceResult()
    {
        if (currentDiceResult < 1 || currentDiceResult > 6 || diceResultRenderer == null) return;
        // The face is the one of the cube the seat rolled with, so that a seat's skin stays its own once the
        // dice has landed; the classic pictures serve a seat whose dice has no cube.
        var skin = diceBox != null ? diceBox.FaceOf(currentDiceResult) : null;
        if (skin != null) diceResultRenderer.sprite = skin;
        else if (currentDiceResult < diceResultList.Count) diceResultRenderer.sprite = diceResultList[currentDiceResult];
        diceResultRenderer.enabled = true;
    }

    public void HideDiceResult()
    {
        if (diceResultRenderer != null && diceResultList.Count > 0) diceResultRenderer.sprite = diceResultList[0];
    }

    /// <summary>Plays a board sound through the sound service, when the board's sound set is there.</summary>
    internal static void PlayClip(Func<GamePlaySoundManager, AudioClip?> clip)
    {
        if (GamePlaySoundManager.Instance is { } m) SoundServices.Current.PlaySFX(clip(m));
    }
}
