using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>
/// The location backdrop behind the board, with its landscape and portrait variants. The sky of the
/// variant shown always covers what the cameras see: in a window wider or taller than the art was
/// drawn for it grows, keeping its shape, so no edge of it shows.
/// </summary>
public class BackgroundHandler : Behaviour
{
    public GameObject? landscapeBG;
    public GameObject? portraitBG;

    private readonly Dictionary<GameObject, SpriteRenderer?> _skies = new();

    /// <summary>Shows the portrait variant and sets its clouds drifting.</summary>
    public void ShowPortrait()
    {
        landscapeBG?.SetActive(false);
        portraitBG?.SetActive(true);
        GetComponentInChildren<CloudMovement>(true)?.TweenAllClouds();
        FitToView();
    }

    // Late: the cameras have been fitted to the window in this frame's updates.
    protected override void LateUpdate() => FitToView();

    /// <summary>Grows the shown variant's sky so that it covers the view of every camera that draws it.</summary>
    public void FitToView()
    {
        Fit(portraitBG);
        Fit(landscapeBG);
    }

    private void Fit(GameObject? variant)
    {
        if (variant == null || !variant.activeInHierarchy || SkyOf(variant) is not { sprite: { } sprite } sky) return;
        var art = sprite.WorldSize;
        var ls = sky.transform.lossyScale;
        float drawnW = art.X * MathF.Abs(ls.X), drawnH = art.Y * MathF.Abs(ls.Y);
        if (drawnW <= 0 || drawnH <= 0) return;
        var at = sky.transform.position;
        float grow = 1f;
        foreach (var cam in Camera.allCameras)
        {
            if (!cam.orthographic || !cam.Sees(sky.gameObject.layer)) continue;
            var c = cam.transform.position;
            float halfW = cam.orthographicSize * cam.aspect + MathF.Abs(c.X - at.X);
            float halfH = cam.orthographicSize + MathF.Abs(c.Y - at.Y);
            grow = MathF.Max(grow, MathF.Max(2 * halfW / drawnW, 2 * halfH / drawnH));
        }
        // A hair more than just enough, so that rounding never leaves a line of the clear colour.
        var size = grow > 1f ? art * (grow * 1.01f) : art;
        if (sky.size != size) sky.size = size;
    }

    /// <summary>The sky of a variant: its largest picture.</summary>
    private SpriteRenderer? SkyOf(GameObject variant)
    {
        if (_skies.TryGetValue(variant, out var known) && known != null) return known;
        var sky = variant.GetComponentsInChildren<SpriteRenderer>(true)
            .Where(r => r.sprite is not null)
            .OrderByDescending(r => r.sprite!.WorldSize.X * r.sprite.WorldSize.Y)
            .FirstOrDefault();
        _skies[variant] = sky;
        return sky;
    }
}
