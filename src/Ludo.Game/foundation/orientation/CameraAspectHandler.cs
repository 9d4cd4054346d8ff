using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation.Orientation;

/// <summary>Widens a camera's view on screens narrower than the layout allows, and refits when the window's shape changes.</summary>
public class CameraAspectHandler : Behaviour
{
    /// <summary>The layout's reference resolution; its ratio is the designed aspect.</summary>
    public Vector2 standardResolution = new(1080, 1920);

    /// <summary>Two width-by-height shapes; a camera narrower than either is widened.</summary>
    public Vector2 maxSafeArea = new(1080, 1920);
    public Vector2 minSafeArea = new(1080, 2400);

    public Camera? viewCamera;

    /// <summary>The view size at the designed aspect: half-height for an orthographic camera, the vertical field of view otherwise.</summary>
    public float defaultViewSize = 5f;

    public float initialAspect;

    protected override void Awake() => viewCamera = GetComponent<Camera>();

    protected override void Start()
    {
        Reset();
        HandelAspectRatio();
    }

    protected override void Update()
    {
        if (viewCamera == null) return;
        if (MathF.Abs(viewCamera.aspect - initialAspect) > 0.01f)
        {
            Reset();
            HandelAspectRatio();
        }
    }

    public void OnScreenSizeChanged()
    {
        Reset();
        HandelAspectRatio();
    }

    public void Reset()
    {
        if (viewCamera == null) return;
        initialAspect = viewCamera.aspect;
        SetCameraView(defaultViewSize);
    }

    public void HandelAspectRatio()
    {
        try
        {
            if (viewCamera == null) throw new InvalidOperationException("no camera");
            float a = viewCamera.aspect;
            if (a < maxSafeArea.X / maxSafeArea.Y || a < minSafeArea.X / minSafeArea.Y)
                SetCameraView(standardResolution.X / standardResolution.Y / a * GetCameraViewSize());
        }
        catch (Exception)
        {
            Debug.LogError("Resolution Parametres are not as expected");
        }
    }

    public void SetCameraView(float newViewSize)
    {
        if (viewCamera == null) return;
        if (viewCamera.orthographic) viewCamera.orthographicSize = newViewSize;
        else viewCamera.fieldOfView = newViewSize;
    }

    public float GetCameraViewSize() =>
        viewCamera == null ? 0 : viewCamera.orthographic ? viewCamera.orthographicSize : viewCamera.fieldOfView;
}
