using System.Globalization;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Seat;

namespace Ludo.Game.Board;

/// <summary>
/// One square of a board. Its kind decides its look: the face sprite, the "+N"/"-N" label of a slide
/// tile, the portal overlay in a participant's colour and a short appearance effect.
/// </summary>
public class TileData : Behaviour
{
    /// <summary>Position inside the board's tile parent, in board units.</summary>
    public Vector3 myPosition;

    /// <summary>Drawing order a peg standing here takes (farther tiles lower).</summary>
    public int mySortingOrder;

    /// <summary>Main-path index, or for a home-lane tile its 1-based position on its seat path.</summary>
    public int myIndex;

    public int moveForwardVal;
    public int moveBackwardVal;

    public SpriteRenderer? myRenderer;
    public WorldText? moveText;
    public SpriteRenderer? portalOutRenderer;
    public SpriteRenderer? portalInRenderer;
    public GameObject? entryVFXObj;
    public SpriteRenderer? entryVFXFirstSR;
    public SpriteRenderer? entryVFXSecondSR;

    public Sprite? normalTileSprite;
    public Sprite? redSprite;
    public Sprite? greenSprite;
    public Sprite? yellowSprite;
    public Sprite? blueSprite;
    public Sprite? safeSprite;
    public Sprite? resetSprite;
    public Sprite? chanceSprite;
    public Sprite? moveFrontSprite;
    public Sprite? moveBackSprite;
    public Sprite? teleportInSprite;
    public Sprite? teleportOutSprite;

    /// <summary>Portal overlays by <see cref="PlayerColor"/>.</summary>
    public List<Sprite> portalOutSprites = new();
    public List<Sprite> portalInSprites = new();

    /// <summary>Scratch value of the builder's sort by distance.</summary>
    public float dist;

    private TileType _myType;

    public TileType MyType
    {
        get => _myType;
        set => SetType(value);
    }

    private void SetType(TileType v)
    {
        if (entryVFXObj != null) entryVFXObj.SetActive(false);
        _myType = v;
        // Pool tiles are reused by later builds: clear what an earlier kind showed before the new one.
        if (myRenderer != null) myRenderer.enabled = true;
        if (moveText != null) moveText.gameObject.SetActive(false);
        if (portalOutRenderer != null) portalOutRenderer.gameObject.SetActive(false);
        if (portalInRenderer != null) portalInRenderer.gameObject.SetActive(false);

        switch (v)
        {
            case TileType.NORMAL:
                SetFace(normalTileSprite);
                if (myRenderer != null) myRenderer.color = Color.white;
                break;
            case TileType.PLAYER1 or TileType.PLAYER2 or TileType.PLAYER3 or TileType.PLAYER4:
                {
                    int k = (int)v;
                    var colour = Offline.OfflineGamePlayHandler.instance != null ? (PlayerColor)(k - 1) : ColourOfTurn(k);
                    SetFace(SpriteOf(colour));
                    break;
                }
            case TileType.FINISH:
                if (myRenderer != null) myRenderer.enabled = false;
                break;
            case TileType.SAFE:
                SetFace(safeSprite);
                ShowInitialVfx(safeSprite);
                break;
            case TileType.RESET:
                SetFace(resetSprite);
                ShowInitialVfx(resetSprite);
                break;
            case TileType.CHANCE:
                SetFace(chanceSprite);
                ShowInitialVfx(chanceSprite);
                break;
            case TileType.MOVEFRONT:
                SetFace(moveFrontSprite);
                ShowLabel("+" + moveForwardVal.ToString(CultureInfo.InvariantCulture));
                ShowInitialVfx(moveFrontSprite);
                break;
            case TileType.MOVEBACK:
                SetFace(moveBackSprite);
                ShowLabel("-" + moveBackwardVal.ToString(CultureInfo.InvariantCulture));
                ShowInitialVfx(moveBackSprite);
                break;
            case >= TileType.TELEPORTPLAYER1IN and <= TileType.TELEPORTPLAYER4IN:
                SetPortal((int)v - 10, true);
                if (portalOutRenderer != null) portalOutRenderer.gameObject.SetActive(false);
                SetFace(teleportInSprite);
                break;
            case >= TileType.TELEPORTPLAYER1OUT and <= TileType.TELEPORTPLAYER4OUT:
                SetPortal((int)v - 14, false);
                if (portalInRenderer != null) portalInRenderer.gameObject.SetActive(false);
                SetFace(teleportOutSprite);
                break;
        }
    }

    private void SetFace(Sprite? s)
    {
        if (myRenderer != null) myRenderer.sprite = s;
    }

    private void ShowLabel(string text)
    {
        if (moveText == null) return;
        moveText.sortingLayerName = BoardSortingLayers.BoardTile;
        moveText.sortingOrder = 21;
        moveText.text = text;
        moveText.gameObject.SetActive(true);
    }

    private Sprite? SpriteOf(PlayerColor c) => c switch
    {
        PlayerColor.RED => redSprite,
        PlayerColor.GREEN => greenSprite,
        PlayerColor.YELLOW => yellowSprite,
        _ => blueSprite,
    };

    private static PlayerColor ColourOfTurn(int turnIndex) =>
        GameSetup.instance?.GetPlayerColor(turnIndex) ?? PlayerColor.RED;

    /// <summary>Colours and shows one portal overlay for participant <paramref name="k"/>.</summary>
    public void SetPortal(int k, bool isIn)
    {
        var setup = GameSetup.instance;
        // Participant 2 of a two-participant match plays turn index 3.
        if (setup != null && setup.isTutorialComplete && setup.Participants.Count == 2 && k == 2) k = 3;
        int c = Math.Clamp((int)ColourOfTurn(k), 0, 3);
        var outSprite = c < portalOutSprites.Count ? portalOutSprites[c] : null;
        var inSprite = c < portalInSprites.Count ? portalInSprites[c] : null;
        if (portalOutRenderer != null) portalOutRenderer.sprite = outSprite;
        if (portalInRenderer != null) portalInRenderer.sprite = inSprite;
        if (portalOutRenderer != null) portalOutRenderer.gameObject.SetActive(!isIn);
        if (portalInRenderer != null) portalInRenderer.gameObject.SetActive(isIn);
        ShowInitialVfx(isIn ? inSprite : outSprite);
    }

    /// <summary>The one-second appearance effect of a special kind.</summary>
    public void ShowInitialVfx(Sprite? sprite)
    {
        if (entryVFXObj == null) return;
        if (entryVFXFirstSR != null) entryVFXFirstSR.sprite = sprite;
        if (entryVFXSecondSR != null) entryVFXSecondSR.sprite = sprite;
        entryVFXObj.SetActive(true);
        var vfx = entryVFXObj;
        Tween.Value(vfx, 0, 100, 1f).SetOnComplete(() => vfx.SetActive(false));
    }

    /// <summary>Starts the endless spin of the entry portal (during the owning seat's turn).</summary>
    public void AnimatePortal()
    {
        if (portalInRenderer == null) return;
        Tween.RotateAround(portalInRenderer.gameObject, new Vector3(0, 0, -1), 360f, 2.5f).SetLoopClamp(-1);
    }

    public void StopPortalAnimation()
    {
        if (portalInRenderer == null) return;
        Tween.Cancel(portalInRenderer.gameObject);
        portalInRenderer.transform.localScale = Vector3.One;
    }

    /// <summary>The blink a peg gives each tile it passes.</summary>
    public void ApplyVFX()
    {
        var go = gameObject;
        Tween.Alpha(go, 0.2f, 0.3f).SetDelay(0.1f).SetEase(Ease.Linear)
            .SetOnComplete(() => Tween.Alpha(go, 1f, 0.3f).SetEase(Ease.Linear));
    }
}
