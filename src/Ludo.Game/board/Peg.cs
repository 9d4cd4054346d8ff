using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Board.Vfx;
using Ludo.Game.Content;
using Ludo.Game.Foundation.Sound;
using Ludo.Game.Foundation.Theme;

namespace Ludo.Game.Board;

/// <summary>
/// One token of a seat. It keeps its tile (none at home), its view (single or stacked, portrait or
/// landscape) and highlight, reports taps, and animates every move a seat asks for: the walk, the
/// slide, the teleport, the run back to the start after a reset, the run home after a capture and the
/// jumps. It decides no rule.
/// </summary>
public class Peg : Behaviour
{
    public int Id;
    public TileData? currentTile;
    public Transform? mEndPoint;
    public PegClick? pegClick;
    public GameObject? pegToMoveWhenStack;
    public List<Sprite> pegspriteList = new();

    public event Action<Peg>? onPegClicked;

    public GameObject? landscapePeg;
    public GameObject? portraitPeg;
    public GameObject? stackLandscapePeg;
    public GameObject? stackPortraitPeg;
    public List<SpriteRenderer> renderers = new();
    public Vector3 homePosition;
    public bool isLandscape = true;
    public bool isStacked;
    public bool isHighlighting;

    public SpriteRenderer? stackPortraitRenderer;
    public SpriteRenderer? stackLandscapeRenderer;
    public SpriteRenderer? stackPortraitHilightRenderer;
    public SpriteRenderer? stackLandscapeHilightRenderer;
    public SpriteRenderer? portraitRenderer;
    public SpriteRenderer? landscapeRenderer;
    public SpriteRenderer? portraitHilightRenderer;
    public SpriteRenderer? landscapeHilightRenderer;
    public SpriteRenderer? pegLandscapeHighlightArrowRenderer;
    public SpriteRenderer? pegPortraitHighlightArrowRenderer;

    public GameObject? pegLandscapeHighlightLarge;
    public GameObject? pegLandscapeHighlightArrow;
    public GameObject? pegPortraitHighlightLarge;
    public GameObject? pegPortraitHighlightArrow;
    public GameObject? pegStackPortraitHighlight;
    public GameObject? pegStackLandscapeHighlight;

    public bool isGameComplete;
    public List<VFXType?> vfxList = new();
    public float killTweenTime = 1f;
    public float resetTweenTime = 1f;

    public const float StepTime = 0.15f;

    /// <summary>How far the arrow rises over a single peg, and falls back, while it bounces.</summary>
    public const float ArrowRise = 0.3f;

    /// <summary>
    /// The seats lay out a stack for a tile of about 1.4 units; ours are 0.86, so the offsets are drawn at
    /// this share and the stacked pegs (shrunk by their art) stay inside their tile.
    /// </summary>
    public const float StackSpread = 0.62f;

    /// <summary>The offset the seat asked for in the last <see cref="Stack"/>; zero when not stacked.</summary>
    public Vector3 stackOffset { get; private set; }

    // Where the arrows rest over a single peg: their places in the peg's art.
    private Vector3 _landscapeArrowRest = new(0, 0.8f, 0);
    private Vector3 _portraitArrowRest = new(0, 0.5f, 0);

    /// <summary>The drawing order of the tile under the peg, which a stack adds its place to.</summary>
    private int _tileOrder;

    /// <summary>The seat colour of the peg, for its capture burst.</summary>
    private Color? _seatColour;

    /// <summary>The scene of offline pass-and-play, which turns two effects the other way.</summary>
    public const string OfflineSceneName = "OfflineMode";

    protected override void Awake()
    {
        // The arrows' places in the art are where they rest; read them before anything moves them.
        if (pegLandscapeHighlightArrow != null) _landscapeArrowRest = pegLandscapeHighlightArrow.transform.localPosition;
        if (pegPortraitHighlightArrow != null) _portraitArrowRest = pegPortraitHighlightArrow.transform.localPosition;
        ActivatePeg(false);
        DisableHighlight();
        renderers = new List<SpriteRenderer>();
        foreach (var v in new[] { landscapePeg, portraitPeg, stackLandscapePeg, stackPortraitPeg })
            if (v?.GetComponent<SpriteRenderer>() is { } r) renderers.Add(r);
        landscapeRenderer = landscapePeg?.GetComponent<SpriteRenderer>();
        portraitRenderer = portraitPeg?.GetComponent<SpriteRenderer>();
        stackLandscapeRenderer = stackLandscapePeg?.GetComponent<SpriteRenderer>();
        stackPortraitRenderer = stackPortraitPeg?.GetComponent<SpriteRenderer>();
        landscapeHilightRenderer = pegLandscapeHighlightLarge?.GetComponent<SpriteRenderer>();
        portraitHilightRenderer = pegPortraitHighlightLarge?.GetComponent<SpriteRenderer>();
        stackLandscapeHilightRenderer = pegStackLandscapeHighlight?.GetComponent<SpriteRenderer>();
        stackPortraitHilightRenderer = pegStackPortraitHighlight?.GetComponent<SpriteRenderer>();
        pegLandscapeHighlightArrowRenderer = pegLandscapeHighlightArrow?.GetComponent<SpriteRenderer>();
        pegPortraitHighlightArrowRenderer = pegPortraitHighlightArrow?.GetComponent<SpriteRenderer>();
        _tileOrder = (portraitRenderer ?? landscapeRenderer)?.sortingOrder ?? 0;
    }

    protected override void OnEnable()
    {
        if (pegClick != null) pegClick.thisTokenWasClicked += OnPegClicked;
    }

    protected override void OnDisable()
    {
        if (pegClick != null) pegClick.thisTokenWasClicked -= OnPegClicked;
    }

    public void OnPegClicked() => onPegClicked?.Invoke(this);

    // ----- set-up and view -----

    public void Init(int id)
    {
        Id = id;
        ActivatePeg(true);
        homePosition = transform.localPosition;
        EnablePotrait();
        SetUpVFX();
    }

    public void ActivatePeg(bool show) => gameObject.SetActive(show);

    public void SetColor(int colour)
    {
        if (colour >= 0 && colour < Palette.Seats.Length) _seatColour = Palette.Seats[colour];
        if (PegDownloader.instance is { } skins) pegspriteList.AddRange(skins.pegs);
        if (colour < 0 || colour >= pegspriteList.Count) return;
        foreach (var r in renderers) r.sprite = pegspriteList[colour];
    }

    public void EnablePotrait()
    {
        landscapePeg?.SetActive(false);
        stackLandscapePeg?.SetActive(false);
        portraitPeg?.SetActive(!isStacked && !isGameComplete);
        stackPortraitPeg?.SetActive(isStacked && !isGameComplete);
        isLandscape = false;
        RefreshHighlight();
    }

    public void EnableLandscape()
    {
        portraitPeg?.SetActive(false);
        stackPortraitPeg?.SetActive(false);
        landscapePeg?.SetActive(!isStacked && !isGameComplete);
        stackLandscapePeg?.SetActive(isStacked && !isGameComplete);
        isLandscape = true;
        RefreshHighlight();
    }

    private void RefreshHighlight()
    {
        if (!isHighlighting) return;
        DisableHighlight();
        EnableHighlight();
    }

    public void EnableHighlight()
    {
        var arrow = isLandscape ? pegLandscapeHighlightArrow : pegPortraitHighlightArrow;
        if (arrow != null)
        {
            var (rest, k) = ArrowPlace();
            Tween.Cancel(arrow);
            arrow.transform.localPosition = rest;
            arrow.transform.localScale = new Vector3(k, k, 1);
            arrow.SetActive(true);
            Tween.MoveLocal(arrow, rest with { Y = rest.Y + ArrowRise * k }, 0.3f).SetEase(Ease.OutSine).SetLoopPingPong(-1);
        }
        var ring = isStacked
            ? (isLandscape ? pegStackLandscapeHighlight : pegStackPortraitHighlight)
            : (isLandscape ? pegLandscapeHighlightLarge : pegPortraitHighlightLarge);
        ring?.SetActive(true);
        isHighlighting = true;
    }

    /// <summary>
    /// Where the arrow of the current view rests and its size: its art place over a single peg, and
    /// over a stacked peg the same place on the smaller stacked view, so it always stands on its own peg.
    /// </summary>
    private (Vector3 rest, float scale) ArrowPlace()
    {
        var rest = isLandscape ? _landscapeArrowRest : _portraitArrowRest;
        var single = isLandscape ? landscapePeg : portraitPeg;
        var stacked = isLandscape ? stackLandscapePeg : stackPortraitPeg;
        if (!isStacked || single == null || stacked == null) return (rest, 1);
        var a = single.transform;
        var b = stacked.transform;
        float k = a.localScale.Y == 0 ? 1 : b.localScale.Y / a.localScale.Y;
        return (b.localPosition + (rest - a.localPosition) * k, k);
    }

    public void DisableHighlight()
    {
        foreach (var h in new[] { pegLandscapeHighlightLarge, pegLandscapeHighlightArrow, pegPortraitHighlightLarge, pegPortraitHighlightArrow, pegStackPortraitHighlight, pegStackLandscapeHighlight })
            h?.SetActive(false);
        foreach (var (arrow, rest) in new[] { (pegLandscapeHighlightArrow, _landscapeArrowRest), (pegPortraitHighlightArrow, _portraitArrowRest) })
        {
            if (arrow == null) continue;
            Tween.Cancel(arrow);
            arrow.transform.localPosition = rest;
            arrow.transform.localScale = Vector3.One;
        }
        isHighlighting = false;
    }

    public void SetAsMovable()
    {
        EnableHighlight();
        EnableCollider(true);
    }

    public void SetAsIdle()
    {
        EnableCollider(false);
        DisableHighlight();
    }

    public void EnableCollider(bool on)
    {
        if (pegClick != null) pegClick.EnableCollider(on);
    }

    public void SetColliderSize(float size, float offset)
    {
        if (pegClick != null) pegClick.SetColliderSize(size, isLandscape ? offset : 0);
    }

    /// <summary>Views and arrows take <paramref name="s"/>; the rings s - 1, just behind their peg.</summary>
    public void SetPegSortingOrder(int s)
    {
        _tileOrder = s;
        foreach (var r in new[] { landscapeRenderer, portraitRenderer, stackLandscapeRenderer, stackPortraitRenderer, pegLandscapeHighlightArrowRenderer, pegPortraitHighlightArrowRenderer })
            if (r != null) r.sortingOrder = s;
        foreach (var r in new[] { landscapeHilightRenderer, stackLandscapeHilightRenderer, portraitHilightRenderer, stackPortraitHilightRenderer })
            if (r != null) r.sortingOrder = s - 1;
    }

    // ----- effects -----

    public void SetUpVFX()
    {
        vfxList = new List<VFXType?>();
        var factory = VFXManager.Instance;
        bool offline = SceneManager.GetActiveScene().name == OfflineSceneName;
        var parent = transform.parent;
        var none = Vector3.Zero;
        var one = Vector3.One;
        VFXType? Make(TileType kind, Transform? under, eVFXGameOrientation o, Vector3 rot) =>
            factory?.Generate(kind, under, false, o, rot, none, one);
        vfxList.Add(Make(TileType.SAFE, parent, eVFXGameOrientation.Potrait, offline ? none : new Vector3(-90, 0, 0)));
        vfxList.Add(Make(TileType.CHANCE, null, eVFXGameOrientation.Potrait, none));
        vfxList.Add(Make(TileType.FINISH, transform, eVFXGameOrientation.Common, none));
        vfxList.Add(Make(TileType.TELEPORTPLAYER1IN, parent, eVFXGameOrientation.Common, none));
        vfxList.Add(Make(TileType.TELEPORTPLAYER1OUT, parent, eVFXGameOrientation.Common, none));
        vfxList.Add(Make(TileType.RESET, parent, eVFXGameOrientation.Potrait, offline ? new Vector3(-90, 0, 0) : none));
    }

    private VFXType? FindVfx(TileType kind)
    {
        var view = isLandscape ? eVFXGameOrientation.Landscape : eVFXGameOrientation.Potrait;
        foreach (var v in vfxList)
            if (v != null && v.tileType == kind && v.GetOrientation() == view) return v;
        foreach (var v in vfxList)
            if (v != null && v.tileType == kind && v.GetOrientation() == eVFXGameOrientation.Common) return v;
        return null;
    }

    public void ApplyVFX(TileType kind, Transform? where, Transform? target)
    {
        var v = FindVfx(kind);
        if (v is null) return;
        if (target != null) v.Activate(where, target);
        else v.Activate(where);
    }

    public void ApplyVFX(TileType kind, Transform? where) => FindVfx(kind)?.Activate(where);

    public void ApplyVFX(TileType kind) => FindVfx(kind)?.Activate();

    private static void Play(Func<GamePlaySoundManager, AudioClip?> clip)
    {
        var m = GamePlaySoundManager.Instance;
        if (m is not null) SoundServices.Current.PlaySFX(clip(m));
    }

    // ----- moves -----

    private void MoveTo(TileData tile, float time)
    {
        var p = transform.localPosition;
        Tween.MoveLocal(gameObject, new Vector3(tile.myPosition.X, tile.myPosition.Y, p.Z), time);
    }

    private void StandOn(TileData? tile)
    {
        currentTile = tile;
        if (tile != null) SetPegSortingOrder(tile.mySortingOrder);
    }

    /// <summary>The walk, tile by tile (0.15 s a tile).</summary>
    public void MoveNormal(List<TileData> tiles, Action? onMoveComplete)
    {
        if (isGameComplete)
        {
            onMoveComplete?.Invoke();
            return;
        }
        UnStack();
        StartCoroutine(MoveBySteps(tiles, StepTime, onMoveComplete));
    }

    public IEnumerator MoveBySteps(List<TileData> tiles, float stepTime, Action? onMoveComplete)
    {
        StandOn(tiles[^1]);
        var go = gameObject;
        foreach (var tile in tiles)
        {
            Play(m => m.PegMove);
            tile.ApplyVFX();
            MoveTo(tile, stepTime);
            Tween.Scale(go, new Vector3(1.25f, 1.25f, 1.25f), 0.07f).SetOnComplete(() => Tween.Scale(go, Vector3.One, 0.07f));
            yield return new WaitForSeconds(stepTime);
        }
        switch (tiles[^1].MyType)
        {
            case TileType.FINISH:
                Play(m => m.PegRechedHome);
                ApplyVFX(TileType.FINISH);
                break;
            case TileType.SAFE:
                Play(m => m.Safestar);
                ApplyVFX(TileType.SAFE);
                break;
            case TileType.CHANCE:
                Play(m => m.Chance);
                ApplyVFX(TileType.CHANCE, null, mEndPoint);
                break;
        }
        onMoveComplete?.Invoke();
    }

    public void MoveForwardBackward(List<TileData> tiles, Action? onMoveComplete) =>
        StartCoroutine(SlideFrontAndBack(tiles, onMoveComplete));

    /// <summary>The slide of a move-forward or move-back tile (0.05 s a tile).</summary>
    public IEnumerator SlideFrontAndBack(List<TileData> tiles, Action? onMoveComplete)
    {
        StandOn(tiles[^1]);
        if (tiles[0].MyType == TileType.MOVEFRONT)
        {
            Debug.Log("Play move ForWard Sound");
            Play(m => m.Forward);
        }
        foreach (var tile in tiles)
        {
            tile.ApplyVFX();
            MoveTo(tile, 0.05f);
            yield return new WaitForSeconds(0.05f);
        }
        onMoveComplete?.Invoke();
    }

    /// <summary>The teleport: shrink into the entry portal, appear at the exit.</summary>
    public void MoveIntoPortal(TileData? entry, TileData exit, Action? onMoveComplete)
    {
        StandOn(exit);
        Play(m => m.Portal);
        ApplyVFX(TileType.TELEPORTPLAYER1IN, transform);
        var go = gameObject;
        Tween.Scale(go, Vector3.Zero, 0.2f).SetOnComplete(() =>
        {
            var p = go.transform.localPosition;
            go.transform.localPosition = new Vector3(exit.myPosition.X, exit.myPosition.Y, p.Z);
            Tween.Scale(go, Vector3.One, 0.2f).SetOnComplete(() =>
            {
                ApplyVFX(TileType.TELEPORTPLAYER1OUT, transform);
                onMoveComplete?.Invoke();
            });
        });
    }

    /// <summary>Time of a run along <paramref name="points"/>: 0.4 s below 15 points, 0.7 s below 25, else 1 s.</summary>
    public static float RunTime(int points) => points < 15 ? 0.4f : points < 25 ? 0.7f : 1.0f;

    /// <summary>The run back to the start tile after a reset; the first and last points only shape the curve.</summary>
    public void MoveReset(Vector3[] points, TileData firstTile, Action? onMoveComplete)
    {
        Play(m => m.Reset);
        UnStack();
        resetTweenTime = RunTime(points.Length);
        if (points.Length < 5) StartCoroutine(MoveResetShortDistance(points, onMoveComplete));
        else Tween.MoveSplineLocal(gameObject, points, resetTweenTime).SetOnComplete(() => onMoveComplete?.Invoke());
        StandOn(firstTile);
    }

    private IEnumerator MoveResetShortDistance(Vector3[] points, Action? onMoveComplete)
    {
        yield return VisitShort(points);
        onMoveComplete?.Invoke();
    }

    private IEnumerator VisitShort(Vector3[] points)
    {
        for (int i = 0; i < points.Length - 1; i++)
        {
            var p = transform.localPosition;
            Tween.MoveLocal(gameObject, new Vector3(points[i].X, points[i].Y, p.Z), 0.05f);
            yield return new WaitForSeconds(0.05f);
        }
    }

    /// <summary>The run home after a capture, ending with a hop into the yard; the peg counts as home at once.</summary>
    public void MoveKill(Vector3[] points)
    {
        // The burst over the tile is in the captured peg's own colour.
        if (FindVfx(TileType.RESET) is VFXParticleEffect burst && _seatColour is { } c)
            burst.SetColors(c, Palette.Lighten(c, 0.35f), Palette.Darken(c, 0.2f));
        ApplyVFX(TileType.RESET, transform);
        UnStack();
        killTweenTime = RunTime(points.Length);
        if (points.Length > 4) Tween.MoveSplineLocal(gameObject, points, killTweenTime).SetOnComplete(HopHome);
        else StartCoroutine(MoveKillShortDistance(points));
        currentTile = null;
    }

    private IEnumerator MoveKillShortDistance(Vector3[] points)
    {
        yield return VisitShort(points);
        HopHome();
    }

    /// <summary>0.2 s to the home spot while the peg rises one unit and falls back.</summary>
    private void HopHome()
    {
        var go = gameObject;
        var from = transform.localPosition;
        var to = homePosition;
        Tween.Value(go, 0, 1, 0.2f).SetOnUpdate(k =>
        {
            var local = Vector3.Lerp(from, to, k);
            float hop = 1f - MathF.Abs(2 * k - 1);
            var parent = go.transform.parent;
            var world = (parent?.TransformPoint(local) ?? local) + new Vector3(0, hop, 0);
            go.transform.position = world;
        });
    }

    public void SnapMove(TileData tile)
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(tile.myPosition.X, tile.myPosition.Y, p.Z);
        StandOn(tile);
    }

    public void SnapBackToHome()
    {
        UnStack();
        var p = transform.localPosition;
        transform.localPosition = new Vector3(homePosition.X, homePosition.Y, p.Z);
        currentTile = null;
    }

    // ----- stacking -----

    /// <summary>
    /// The stacked view at <paramref name="position"/> (drawn at <see cref="StackSpread"/> of it), drawn
    /// <paramref name="order"/> above its tile. The orders come from the tile and the place in the stack
    /// alone, so stacking again gives the same orders.
    /// </summary>
    public void Stack(Vector3 position, int order)
    {
        if (isGameComplete) return;
        landscapePeg?.SetActive(false);
        portraitPeg?.SetActive(false);
        (isLandscape ? stackPortraitPeg : stackLandscapePeg)?.SetActive(false);
        (isLandscape ? stackLandscapePeg : stackPortraitPeg)?.SetActive(true);
        foreach (var r in new[] { stackLandscapeRenderer, stackPortraitRenderer, pegLandscapeHighlightArrowRenderer, pegPortraitHighlightArrowRenderer })
            if (r != null) r.sortingOrder = _tileOrder + order;
        foreach (var r in new[] { stackLandscapeHilightRenderer, stackPortraitHilightRenderer })
            if (r != null) r.sortingOrder = _tileOrder + order - 1;
        stackOffset = position;
        if (pegToMoveWhenStack != null) pegToMoveWhenStack.transform.localPosition = position * StackSpread;
        isStacked = true;
        RefreshHighlight();
    }

    public void UnStack()
    {
        if (isGameComplete) return;
        (isLandscape ? landscapePeg : portraitPeg)?.SetActive(true);
        stackLandscapePeg?.SetActive(false);
        stackPortraitPeg?.SetActive(false);
        SetPegSortingOrder(currentTile?.mySortingOrder ?? _tileOrder);
        stackOffset = Vector3.Zero;
        if (pegToMoveWhenStack != null) pegToMoveWhenStack.transform.localPosition = Vector3.Zero;
        bool was = isStacked;
        isStacked = false;
        if (was) RefreshHighlight();
    }

    /// <summary>The peg leaves the game: hidden, untappable, and its walks complete at once.</summary>
    public void DisablePeg()
    {
        isGameComplete = true;
        foreach (var v in new[] { landscapePeg, portraitPeg, stackLandscapePeg, stackPortraitPeg }) v?.SetActive(false);
        EnableCollider(false);
    }
}
