using Ludo.Engine;

namespace Ludo.Game.Board.Seat;

/// <summary>A seat's board art that depends on its colour: the yard (base), the home triangle and the player-left marker.</summary>
public class PlayerVisualSetup : Behaviour
{
    public Transform? baseParent;
    public SpriteRenderer? homeRenderer;

    /// <summary>One base per colour, by <see cref="PlayerColor"/>.</summary>
    public List<GameObject> baseGoList = new();

    /// <summary>Where the bases wait when not shown; art data names this instead of listing the bases.</summary>
    public Transform? basesRoot;

    public List<Sprite> homeSpriteList = new();
    public GameObject? playerLeftGO;
    public SpriteRenderer? playerLeftSR;
    public Color[] leftColors = Array.Empty<Color>();

    protected override void Awake()
    {
        if (baseGoList.Count == 0 && basesRoot != null)
            foreach (var t in basesRoot.Children.ToArray()) baseGoList.Add(t.gameObject);
    }

    public void SetBaseAndHomeColor(int c)
    {
        if (c < 0 || c > 3) return;
        if (baseParent != null && c < baseGoList.Count && baseGoList[c] != null)
        {
            // Only one base shows: a base of an earlier colour goes back where the bases wait.
            foreach (var other in baseGoList)
                if (other != null && !ReferenceEquals(other, baseGoList[c]) && ReferenceEquals(other.transform.parent, baseParent))
                    other.transform.SetParent(basesRoot, false);
            var b = baseGoList[c].transform;
            b.SetParent(baseParent, false);
            b.localPosition = System.Numerics.Vector3.Zero;
        }
        if (homeRenderer != null && c < homeSpriteList.Count) homeRenderer.sprite = homeSpriteList[c];
        if (playerLeftSR != null && c < leftColors.Length) playerLeftSR.color = leftColors[c];
        if (playerLeftGO != null) playerLeftGO.SetActive(false);
    }

    public void EnableDisablePlayerLeftUI(bool show)
    {
        if (playerLeftGO != null) playerLeftGO.SetActive(show);
    }
}
