using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A small 3D cube with a sprite on each face, drawn with the faces that turn towards the camera,
/// back to front, shaded a little by how they face. The dice use it; tweens turn its transform.
/// </summary>
public class CubeRenderer : Renderer, IColorTarget
{
    /// <summary>Outward normals of the faces in the cube's space: front (-z, towards the camera), back, up, down, right, left.</summary>
    public static readonly Vector3[] FaceNormals =
    {
        new(0, 0, -1), new(0, 0, 1), new(0, 1, 0), new(0, -1, 0), new(1, 0, 0), new(-1, 0, 0),
    };

    public Sprite?[] faces = new Sprite?[6];

    /// <summary>Edge length in world units.</summary>
    public float edge = 1f;

    public Color color { get; set; } = Color.white;

    /// <summary>How much the faces turned away from the light darken (0 none, 1 to black).</summary>
    public float shading = 0.35f;

    protected internal override void Draw(WorldDrawContext ctx)
    {
        var m = transform.localToWorldMatrix;
        var camForward = ctx.Camera.transform.forward;
        var centre = Vector3.Transform(Vector3.Zero, m);
        Span<(int face, float depth, float facing)> list = stackalloc (int, float, float)[6];
        int count = 0;
        for (int f = 0; f < 6; f++)
        {
            var n = Vector3.Normalize(Vector3.TransformNormal(FaceNormals[f], m));
            float facing = -Vector3.Dot(n, camForward);
            if (facing <= 0.001f) continue;
            list[count++] = (f, Vector3.Dot(centre + n * edge * 0.5f, camForward), facing);
        }
        list = list[..count];
        SortFarFirst(list);
        foreach (var (f, _, facing) in list)
        {
            var sp = faces[f];
            var shade = 1 - shading * (1 - facing);
            var tint = new Color(color.r * shade, color.g * shade, color.b * shade, color.a);
            var uv = sp?.Uv ?? new Vector4(0, 0, 1, 1);
            ctx.DrawQuad(sp?.texture,
                Vector3.Transform(FaceCorner(f, 0) * edge, m), Vector3.Transform(FaceCorner(f, 1) * edge, m),
                Vector3.Transform(FaceCorner(f, 2) * edge, m), Vector3.Transform(FaceCorner(f, 3) * edge, m), uv, tint);
        }
    }

    /// <summary>
    /// Draws the cube on a canvas instead of in the world, seen along +z as the cameras see it: turned by
    /// <paramref name="turn"/> (a rotation and scale, no translation), centred on <paramref name="centre"/>
    /// of a rectangle's local space and <paramref name="unit"/> canvas units per world unit.
    /// </summary>
    public void DrawOnCanvas(UIDrawContext ctx, Matrix4x4 rectToWorld, Vector2 centre, float unit, Matrix4x4 turn, Color tint)
        => DrawOnCanvas(ctx, rectToWorld, centre, unit, turn, tint, CanvasView.Flat);

    /// <summary>
    /// As <see cref="DrawOnCanvas(UIDrawContext, Matrix4x4, Vector2, float, Matrix4x4, Color)"/>, seen as
    /// <paramref name="view"/> has it: a light that shades the faces by how they face it (else by how they
    /// face the viewer), and an eye at a distance that draws the nearer parts larger (else a flat view).
    /// </summary>
    public void DrawOnCanvas(UIDrawContext ctx, Matrix4x4 rectToWorld, Vector2 centre, float unit, Matrix4x4 turn, Color tint, CanvasView view)
    {
        Span<(int face, float depth, float facing)> list = stackalloc (int, float, float)[6];
        int count = 0;
        // A face seen from an eye at z = -eye shows when its plane turns towards it; seen flat, when its normal does.
        float size = Vector3.TransformNormal(Vector3.UnitX, turn).Length() * edge;
        float hide = view.EyeDistance > 0 ? size / 2 / view.EyeDistance : 0;
        var light = view.Light is { } l && l.LengthSquared() > 0 ? Vector3.Normalize(l) : (Vector3?)null;
        for (int f = 0; f < 6; f++)
        {
            var n = Vector3.Normalize(Vector3.TransformNormal(FaceNormals[f], turn));
            float facing = -n.Z;
            if (facing <= 0.001f + hide) continue;
            list[count++] = (f, n.Z, light is { } towards ? Math.Clamp(Vector3.Dot(n, towards), 0, 1) : facing);
        }
        list = list[..count];
        SortFarFirst(list);
        tint *= color;
        foreach (var (f, _, lit) in list)
        {
            var sp = faces[f];
            float shade = 1 - shading * (1 - lit);
            var colour = new Color(tint.r * shade, tint.g * shade, tint.b * shade, tint.a);
            var uv = sp?.Uv ?? new Vector4(0, 0, 1, 1);
            ctx.Renderer.DrawQuad(sp?.texture, P(f, 0), P(f, 1), P(f, 2), P(f, 3),
                new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.Y), new Vector2(uv.Z, uv.W), new Vector2(uv.X, uv.W), colour);
        }

        Vector2 P(int f, int k)
        {
            var c = Vector3.Transform(FaceCorner(f, k) * edge, turn);
            float near = view.EyeDistance > 0 ? view.EyeDistance / MathF.Max(view.EyeDistance + c.Z, 1e-3f) : 1;
            return ctx.ToScreen(rectToWorld, centre.X + c.X * near * unit, centre.Y + c.Y * near * unit);
        }
    }

    /// <summary>Orders faces by depth, the largest first, keeping the order of equal depths (the drawing order of the faces).</summary>
    public static void SortFarFirst(Span<(int face, float depth, float facing)> faces)
    {
        for (int i = 1; i < faces.Length; i++)
        {
            var x = faces[i];
            int j = i - 1;
            while (j >= 0 && faces[j].depth < x.depth)
            {
                faces[j + 1] = faces[j];
                j--;
            }
            faces[j + 1] = x;
        }
    }

    private static readonly Vector3[][] s_faceCorners = [.. Enumerable.Range(0, 6).Select(MakeFaceCorners)];

    /// <summary>One corner of <see cref="FaceCorners"/> without making the array.</summary>
    public static Vector3 FaceCorner(int face, int corner) => s_faceCorners[Math.Clamp(face, 0, 5)][corner];

    /// <summary>Corners of a face (top-left, top-right, bottom-right, bottom-left as seen from outside), unit cube.</summary>
    public static Vector3[] FaceCorners(int face) => MakeFaceCorners(face);

    private static Vector3[] MakeFaceCorners(int face)
    {
        const float h = 0.5f;
        return face switch
        {
            0 => new[] { new Vector3(-h, h, -h), new Vector3(h, h, -h), new Vector3(h, -h, -h), new Vector3(-h, -h, -h) },
            1 => new[] { new Vector3(h, h, h), new Vector3(-h, h, h), new Vector3(-h, -h, h), new Vector3(h, -h, h) },
            2 => new[] { new Vector3(-h, h, h), new Vector3(h, h, h), new Vector3(h, h, -h), new Vector3(-h, h, -h) },
            3 => new[] { new Vector3(-h, -h, -h), new Vector3(h, -h, -h), new Vector3(h, -h, h), new Vector3(-h, -h, h) },
            4 => new[] { new Vector3(h, h, -h), new Vector3(h, h, h), new Vector3(h, -h, h), new Vector3(h, -h, -h) },
            _ => new[] { new Vector3(-h, h, h), new Vector3(-h, h, -h), new Vector3(-h, -h, -h), new Vector3(-h, -h, h) },
        };
    }

    /// <summary>The face that points most towards the camera for the current rotation.</summary>
    public int FrontFace(Camera cam)
    {
        var m = transform.localToWorldMatrix;
        int best = 0;
        float bestFacing = float.MinValue;
        for (int f = 0; f < 6; f++)
        {
            var n = Vector3.Normalize(Vector3.TransformNormal(FaceNormals[f], m));
            float facing = -Vector3.Dot(n, cam.transform.forward);
            if (facing > bestFacing) { bestFacing = facing; best = f; }
        }
        return best;
    }
}
