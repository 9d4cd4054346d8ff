using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Store.Dice;

/// <summary>
/// Draws the preview's dice model inside this box, on the canvas, with the engine's small 3D cube drawing:
/// the model sits on the canvas (under <see cref="model"/>'s turned, scaled parent), so no world camera
/// could draw it over the store. A model at scale 2 fills the box whichever way it is turned.
/// </summary>
public class DicePreviewImage : Graphic
{
    /// <summary>The scale at which the model fills the box.</summary>
    public const float FullScale = 2f;

    /// <summary>How far the view looks down on the model, in degrees, so that its top shows while it spins.</summary>
    public float viewTilt = 25f;

    /// <summary>The parent the model instances go under (the one the touch rotation turns).</summary>
    public Transform? model;

    /// <summary>
    /// Where the light comes from, in the view (above, a little left and from the viewer's side): the top of the
    /// die is its brightest face and the sides darker, as a die on a table looks, so that a face seen straight
    /// on with the top as a strip above it still reads as a cube.
    /// </summary>
    public Vector3 light = new(-0.35f, 0.5f, -0.8f);

    /// <summary>The eye's distance from the die in die widths: near enough that the far edges draw shorter.</summary>
    public float eyeDistance = 4f;

    protected override void Awake() => raycastTarget = false;

    protected override void OnDraw(UIDrawContext ctx)
    {
        if (model is null || transform is not RectTransform rt || !model.gameObject.activeInHierarchy) return;
        var box = rt.rect;
        var toLocal = rt.worldToLocalMatrix * Matrix4x4.CreateRotationX(-viewTilt * MathF.PI / 180f);
        foreach (var cube in model.GetComponentsInChildren<CubeRenderer>())
        {
            // The cube's turn and size against this box, without where it is: the box keeps it centred.
            var turn = cube.transform.localToWorldMatrix * toLocal;
            turn.Translation = Vector3.Zero;
            float unit = MathF.Min(box.width, box.height) / (MathF.Sqrt(3) * FullScale * MathF.Max(cube.edge, 1e-4f));
            float size = Vector3.TransformNormal(Vector3.UnitX, turn).Length() * cube.edge;
            float eye = eyeDistance * size;
            // The nearest corner draws larger by the perspective; the box still holds it.
            if (eye > 0) unit *= MathF.Max(0.1f, (eye - size * MathF.Sqrt(3) / 2) / eye);
            cube.DrawOnCanvas(ctx, rt.localToWorldMatrix, box.center, unit, turn, DrawColor, new CanvasView(light, eye));
        }
    }
}
