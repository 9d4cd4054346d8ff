using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Previews;

namespace Ludo.Game.Board.Dice;

/// <summary>
/// Builds a scene's dice: the object with its <see cref="Dice"/> and animator, a tumbler under it that
/// the "Roll" clip spins and drops into a resting tilt (so three faces show), and the model.
/// </summary>
public static class DiceRig
{
    /// <summary>The resting tilt of the tumbler: the shown face stays the one towards the camera.</summary>
    public static readonly Vector3 RestTilt = new(-24, 30, 0);

    /// <summary>Face rotations for the cube's face order front 1, back 6, up 2, down 5, right 3, left 4.</summary>
    public static readonly Vector3[] FaceRotations =
    {
        new(0, 0, 0), new(-90, 0, 0), new(0, 90, 0), new(0, -90, 0), new(90, 0, 0), new(0, 180, 0),
    };

    public const float RollLength = 0.55f;

    public static Dice Create(string name, Vector3 position, int layer, GameObject? modelTemplate, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.layer = layer;
        var tumbler = new GameObject("Tumbler") { layer = layer };
        tumbler.transform.SetParent(go.transform, false);
        tumbler.transform.localEulerAngles = RestTilt;
        var dice = go.AddComponent<Dice>();
        var animator = go.AddComponent<Animator>();
        animator.AddClip(RollClip());
        dice.animator = animator;
        dice.diceParent = tumbler.transform;
        dice.diceRotation = FaceRotations.ToList();
        if (modelTemplate is not null)
        {
            var model = GameObject.Instantiate(modelTemplate, tumbler.transform);
            Dice.ChangeLayersRecursively(model.transform, layer);
            dice.diceObj = model.transform;
        }
        return dice;
    }

    /// <summary>
    /// The four portrait dice of a board scene, one in each corner just outside the board, under one
    /// handler that shows the portrait set.
    /// </summary>
    public static DiceHandler CreatePortraitSet(GameObject? model, float scale)
    {
        var go = new GameObject("DiceHandler");
        var h = go.AddComponent<DiceHandler>();
        int layer = DiceHandler.PortraitLayer;
        float y = BoardPreviewDirector.BoardHalf + 2.5f, x = 4.6f;
        Dice Make(string name, float px, float py)
        {
            var d = Create(name, new Vector3(px, py, -1), layer, model, go.transform);
            d.transform.localScale = new Vector3(scale, scale, scale);
            return d;
        }
        h.dicesPBL = Make("DicePBL", -x, -y);
        h.dicesPTL = Make("DicePTL", -x, y);
        h.dicesPTR = Make("DicePTR", x, y);
        h.dicesPBR = Make("DicePBR", x, -y);
        h.ChangeOrientation(false);
        return h;
    }

    /// <summary>Two and a half turns about a slanted axis, slowing down, with a hop, ending in the resting tilt.</summary>
    public static AnimationClip RollClip() => new("Roll", RollLength, (go, t) =>
    {
        var tumbler = go.transform.Find("Tumbler");
        if (tumbler is null) return;
        float k = Math.Clamp(t / RollLength, 0, 1);
        float ease = 1 - MathF.Pow(1 - k, 3);
        float angle = 900f * (1 - ease) * MathUtil.Deg2Rad;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 0.8f, 0.35f)), angle);
        tumbler.localRotation = MathUtil.FromEuler(RestTilt) * spin;
        float hop = MathF.Sin(k * MathF.PI) * (1 - k) * 0.9f;
        tumbler.localPosition = new Vector3(0, hop, 0);
        float s = 1 + 0.18f * MathF.Sin(k * MathF.PI);
        tumbler.localScale = new Vector3(s, s, s);
    });
}
