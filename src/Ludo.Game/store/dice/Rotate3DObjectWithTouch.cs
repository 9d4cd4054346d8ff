using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Store.Dice;

/// <summary>
/// Turns the preview's model: an idle spin about the up axis, the finger's (or mouse's) movement while
/// dragged, and after release the drag's smoothed speed, capped, which it keeps. The turn is applied per
/// frame, as the design has it, not scaled by the frame time.
/// </summary>
public class Rotate3DObjectWithTouch : Behaviour
{
    public const string LobbySceneName = "Lobby";

    /// <summary>Pointer movement in pixels is scaled by this to a speed.</summary>
    public const float PixelsToSpeed = 0.01f;

    public static readonly Vector3 IdleSpeed = new(0.1f, 0, 0);

    /// <summary>Degrees per frame per unit of speed.</summary>
    public float rotationSpeed = 10f;

    /// <summary>How fast a spin above <see cref="minSpeed"/> slows down.</summary>
    public float lerpSpeed = 1f;

    /// <summary>At or below this a spin keeps its speed.</summary>
    public float minSpeed = 0.1f;

    /// <summary>The largest speed kept when the finger is lifted.</summary>
    public float maxSpeed = 0.1f;

    public float scaleFactor = 2f;

    /// <summary>The render layer given to every part of the model.</summary>
    public int layerMask;

    /// <summary>x: about the world up axis; y: about the world right axis.</summary>
    public Vector3 speed = IdleSpeed;

    public Vector3 avgSpeed;
    public bool dragging;

    private Vector2 _lastPointer;

    protected override void OnEnable() => Init();

    protected override void OnDisable()
    {
        dragging = false;
        speed = IdleSpeed;
    }

    public void Init()
    {
        speed = IdleSpeed;
        dragging = false;
        if (SceneManager.GetActiveScene().name == LobbySceneName) scaleFactor = 2f;
        transform.localScale = new Vector3(scaleFactor);
        foreach (var t in gameObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            if (ReferenceEquals(t, transform)) continue;
            var go = t.gameObject;
            if (go.GetComponent<GameplayDiceTag>() != null) go.SetActive(false);
            if (go.GetComponent<PreviewDiceTag>() != null) go.SetActive(true);
            go.layer = layerMask;
        }
    }

    protected override void Update()
    {
        var pointer = Input.mousePosition;
        if (Input.GetMouseButtonDown(0))
        {
            dragging = true;
        }
        else if (Input.GetMouseButton(0) && dragging)
        {
            // Touch is the mouse here: its movement this frame in pixels, as a touch's would be read.
            var move = (pointer - _lastPointer) * PixelsToSpeed;
            speed = new Vector3(-move.X, move.Y, 0);
            avgSpeed = Vector3.Lerp(avgSpeed, speed, Math.Clamp(Time.deltaTime * 5, 0, 1));
        }
        else
        {
            if (!Input.GetMouseButton(0) && dragging)
            {
                speed = avgSpeed.Length() > maxSpeed ? Vector3.Normalize(avgSpeed) * maxSpeed : avgSpeed;
                dragging = false;
            }
            if (speed.Length() > minSpeed) speed = Vector3.Lerp(speed, Vector3.Zero, Math.Clamp(Time.deltaTime * lerpSpeed, 0, 1));
        }
        _lastPointer = pointer;
        Turn(Vector3.UnitY, speed.X * rotationSpeed);
        Turn(Vector3.UnitX, speed.Y * rotationSpeed);
    }

    private void Turn(Vector3 worldAxis, float degrees)
    {
        if (degrees == 0) return;
        var q = Quaternion.CreateFromAxisAngle(worldAxis, degrees * MathF.PI / 180f);
        // The current turn followed by one about the world axis.
        transform.rotation = Quaternion.Normalize(Quaternion.Concatenate(transform.rotation, q));
    }
}
