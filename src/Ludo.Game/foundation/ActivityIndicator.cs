using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Foundation.Orientation;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Foundation;

/// <summary>
/// The app-wide loading overlay and scene loader. While the overlay shows, the back key runs no action.
/// A scene change shows the overlay, loads the next scene with its activation held, frees the art of
/// the scene being left when the load is nearly done and lets the new scene in. The loader never
/// hides the overlay: each destination scene does when its screen is ready.
/// </summary>
public class ActivityIndicator : KeptSingleton<ActivityIndicator>
{
    /// <summary>The overlay: a full-window blocker with a spinner.</summary>
    public Transform? LoaderObj;

    /// <summary>Run-wide: the lobby's first start (or a rejoin) has happened; the overlay survives every scene, so it is kept here.</summary>
    public bool isAlreadyAuthenticated;

    /// <summary>The registered overlay, else the first one in the loaded scenes; null when there is none.</summary>
    public static ActivityIndicator? Instance => RegisteredOrFound();

    protected override void OnRegistered()
    {
        CustomAnalytics.AlreadyAuthenticated = static () => Registered is { } r && r != null && r.isAlreadyAuthenticated;
    }

    /// <summary>Builds the overlay on its own canvas above the screens and below the popups, hidden.</summary>
    public static ActivityIndicator Create()
    {
        var canvas = UiTheme.CreateCanvas(nameof(ActivityIndicator), sortingOrder: 200);
        canvas.gameObject.AddComponent<CanvasScaleHandler>();
        var blocker = UiTheme.CreateModalDim(canvas.transform, "Loader", toWindowEdges: true);
        var disc = UiTheme.CreateIcon("SpinnerDisc", blocker.transform, ThemeSprites.Disc, Vector2.Zero, new Vector2(220, 220));
        disc.color = Palette.Backdrop.WithAlpha(0.85f);
        var spinner = UiTheme.CreateIcon("Spinner", disc.transform, ThemeSprites.Spinner, Vector2.Zero, new Vector2(150, 150));
        spinner.color = Palette.Gold;
        spinner.gameObject.AddComponent<Rotator>();
        blocker.gameObject.SetActive(false);
        var indicator = canvas.gameObject.AddComponent<ActivityIndicator>();
        indicator.LoaderObj = blocker.transform;
        return indicator;
    }

    public bool IsShowing => LoaderObj != null && LoaderObj.gameObject.activeSelf;

    public void Active()
    {
        BackButtonHandler.Instance.disableBackButton = true;
        LoaderObj?.gameObject.SetActive(true);
    }

    public void DeActive()
    {
        BackButtonHandler.Instance.disableBackButton = false;
        LoaderObj?.gameObject.SetActive(false);
    }

    /// <summary>Starts loading a scene behind the overlay and returns at once.</summary>
    public void LoadSceneAysnc(string sceneName) => StartCoroutine(ILoadSceneAsync(sceneName));

    private IEnumerator ILoadSceneAsync(string sceneName)
    {
        yield return new WaitForEndOfFrame();
        Active();
        var operation = SceneManager.LoadSceneAsync(sceneName);
        operation.allowSceneActivation = false;
        while (true)
        {
            if (operation.isDone) yield break;
            if (operation.progress >= 0.9f)
            {
                UnloadTexture.Instance?.RemoveTexture(sceneName);
                operation.allowSceneActivation = true;
                yield break;
            }
            yield return null;
        }
    }
}
