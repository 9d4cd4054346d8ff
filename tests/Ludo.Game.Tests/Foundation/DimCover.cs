using Ludo.Engine;
using Ludo.Game.Account;

namespace Ludo.Game.Tests.Foundation;

/// <summary>
/// What a screen's dim covers, by the real drawing order: a graphic drawn after the dim where it lies under
/// it shows undimmed through the screen that should cover it.
/// </summary>
internal static class DimCover
{
    /// <summary>The first shown dim (a modal blocker) of a screen.</summary>
    public static GameObject DimOf(GameObject screen) =>
        screen.GetComponentsInChildren<ModalBlocker>().First(b => b.isActiveAndEnabled).gameObject;

    /// <summary>
    /// The shown graphics outside <paramref name="screen"/> that lie under <paramref name="dim"/> but are drawn
    /// above it; those of <paramref name="over"/> (screens opened over this one), the build label and the ads
    /// SDK's banner (drawn over everything on purpose, as a native banner is) are left out.
    /// </summary>
    public static List<string> ShownAbove(GameObject dim, GameObject screen, params GameObject[] over)
    {
        var area = RectTransformUtility.ScreenRect(dim.GetComponent<RectTransform>()!);
        var window = new Rect(0, 0, Screen.width, Screen.height);
        var found = new List<string>();
        foreach (var g in GameObject.FindObjectsOfType<Graphic>())
        {
            if (!g.isActiveAndEnabled || g.color.a <= 0.05f || g.transform is not RectTransform rt) continue;
            if (g is Text t && t.text.Trim().Length == 0) continue;
            if (g.transform.IsChildOf(screen.transform) || g.gameObject.name == BuildMeta.LabelName) continue;
            if (g.transform.root.gameObject.name == Ludo.Game.Platform.Ads.AdBannerStrip.CanvasName) continue;
            if (over.Any(o => g.transform.IsChildOf(o.transform))) continue;
            if (RectTransformUtility.CanvasOf(rt) is null) continue;
            var centre = RectTransformUtility.ScreenRect(rt).center;
            if (!area.Contains(centre) || !window.Contains(centre)) continue;
            // The real hit test lists what lies at a point, topmost first: the graphic asks to be listed for the look.
            bool was = g.raycastTarget;
            g.raycastTarget = true;
            var hits = EventSystem.RaycastAll(centre).ToList();
            g.raycastTarget = was;
            int at = hits.IndexOf(g.gameObject), under = hits.IndexOf(dim);
            if (at >= 0 && (under < 0 || at < under)) found.Add(g.transform.GetPath());
        }
        return found;
    }

    public static void AssertCovers(GameObject dim, GameObject screen, string what, params GameObject[] over)
    {
        var above = ShownAbove(dim, screen, over);
        Assert.True(above.Count == 0, what + " leaves undimmed: " + string.Join(", ", above));
    }
}
