using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// Looks at the 2D world along +z. Orthographic by default (<see cref="orthographicSize"/> is half
/// the visible height in world units); with <see cref="orthographic"/> off it uses a perspective of
/// <see cref="fieldOfView"/> degrees. Draws the objects whose layer is in <see cref="cullingMask"/>.
/// </summary>
public class Camera : Behaviour
{
    private static readonly List<Camera> s_all = new();

    public bool orthographic = true;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int cullingMask = -1;
    public Color backgroundColor = new(0.1f, 0.08f, 0.25f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>Part of the screen it draws to, in fractions (x, y from bottom-left, width, height).</summary>
    public Rect rect = new(0, 0, 1, 1);

    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (var c in s_all)
                if (c.isActiveAndEnabled && (c.CompareTag("MainCamera") || best is null)) { if (c.CompareTag("MainCamera")) return c; best ??= c; }
            return best;
        }
    }

    public static IReadOnlyList<Camera> allCameras => DrawingCameras().ToArray();

    private static readonly List<Camera> s_drawing = new();

    /// <summary>What <see cref="allCameras"/> holds, in a list the drawing reuses each frame (valid until the next call).</summary>
    internal static List<Camera> DrawingCameras()
    {
        s_drawing.Clear();
        foreach (var c in s_all)
        {
            if (!c.isActiveAndEnabled) continue;
            // By depth, equal depths in enabling order, as the stable sort of allCameras gives.
            int i = s_drawing.Count;
            while (i > 0 && s_drawing[i - 1].depth > c.depth) i--;
            s_drawing.Insert(i, c);
        }
        return s_drawing;
    }

    /// <summary>The order this camera drew the world in last frame, the start of the next frame's sort.</summary>
    internal readonly List<Renderer> LastDrawOrder = new();

    internal static void ResetAll() => s_all.Clear();

    internal override void EngineEnabled() => s_all.Add(this);

    internal override void EngineDisabled() => s_all.Remove(this);

    public Rect pixelRect => new(rect.x * Screen.width, (1 - rect.y - rect.height) * Screen.height, rect.width * Screen.width, rect.height * Screen.height);

    public float aspect => pixelRect.height <= 0 ? 1 : pixelRect.width / pixelRect.height;

    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>World point to screen pixels (origin top-left); z of the result is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => new CameraProjection(this).ToScreen(world);

    /// <summary>Screen pixels (origin top-left) to the world point at distance <c>screen.Z</c> in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = pixelRect;
        float nx = (screen.X - pr.x) / pr.width * 2 - 1;
        float ny = 1 - (screen.Y - pr.y) / pr.height * 2;
        Vector3 local;
        if (orthographic)
        {
            local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, screen.Z);
        }
        else
        {
            float t = MathF.Tan(fieldOfView * 0.5f * MathUtil.Deg2Rad);
            float z = MathF.Max(screen.Z, nearClipPlane);
            local = new Vector3(nx * z * t * aspect, ny * z * t, z);
        }
        return Vector3.Transform(local, transform.localToWorldMatrix);
    }

    /// <summary>World units per screen pixel at the camera's focus (orthographic).</summary>
    public float UnitsPerPixel => pixelRect.height <= 0 ? 0 : orthographicSize * 2 / pixelRect.height;
}
