using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;

namespace Ludo.Game.Lobby;

/// <summary>
/// A vertical carousel of betting-block cards: lays the cards out downwards at a fixed spacing, opens on
/// the dearest card the wallet affords, enlarges the card nearest the centre marker and, once the finger
/// is up and the scroll has slowed, glides the nearest card onto the centre. Each card carries an
/// <see cref="IBetBlockCard"/> (a card without one is never the one it opens on).
/// </summary>
public class ScrollSnapRectVertical : Behaviour
{
    public RectTransform? panel;
    public RectTransform? Center;
    public ScrollRect? _ScrollRect;
    public PlayerStats? playerStatsSobj;

    public int DistanceBetweenElements = 500;
    public float scaleFactor = 2f;

    public Button?[] bttn = Array.Empty<Button?>();
    public int bttnLength;
    public int bttnDistance;
    public float[] distance = Array.Empty<float>();
    public int minButtonNum;
    public bool dragging;

    public int currentCenterIndex;
    public Camera? mainCamera;

    private Transform[] _cards = Array.Empty<Transform>();
    private int[] _fees = Array.Empty<int>();

    private PlayerStats Stats => playerStatsSobj ?? PlayerStats.Shared;

    protected override void OnEnable()
    {
        if (panel == null) return;
        bttnLength = panel.childCount;
        bttnDistance = DistanceBetweenElements;
        bttn = new Button?[bttnLength];
        _cards = new Transform[bttnLength];
        _fees = new int[bttnLength];
        for (int i = 0; i < bttnLength; i++)
        {
            var card = panel.GetChild(i);
            // A rectangle is placed by its anchored position (cards are anchored at the panel's pivot).
            if (card is RectTransform rt) rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -i * bttnDistance);
            else
            {
                var p = card.localPosition;
                card.localPosition = new Vector3(p.X, -i * bttnDistance, p.Z);
            }
            Debug.Log("XX  : " + i * bttnDistance);
            bttn[i] = card.GetComponent<Button>();
            _cards[i] = card;
            _fees[i] = card.GetComponent<IBetBlockCard>()?.betBlock?.entryFee?.coins ?? -1;
        }
        distance = new float[bttnLength];
        AllignASpesificElementCenter();
    }

    protected override void Update()
    {
        if (panel == null || Center == null || bttnLength == 0 || bttnDistance <= 0) return;
        float centre = PanelY(Center);
        int half = bttnDistance / 2;
        float spread = (float)bttnDistance * bttnLength;
        for (int i = 0; i < bttnLength; i++)
        {
            float d = MathF.Abs(centre - PanelY(_cards[i]));
            distance[i] = d;
            float s = d < half ? 1.2f - scaleFactor * d / spread : 1f;
            _cards[i].localScale = new Vector3(s, s, s);
        }
        float min = float.MaxValue;
        for (int i = 0; i < bttnLength; i++)
        {
            if (distance[i] <= min)
            {
                min = distance[i];
                minButtonNum = i;
            }
        }
        float speed = _ScrollRect == null ? 0 : MathF.Abs(_ScrollRect.velocity.Y);
        if (speed <= 2000 && !dragging) LerpToCenter(bttnDistance * minButtonNum);
    }

    // Distances are measured in the panel's parent's units, the units of the spacing, so that the
    // enlargement does not change with the window's size (the canvas scales world units).
    private float PanelY(Transform t)
    {
        var world = t.localToWorldMatrix.Translation;
        return panel!.parent is { } space ? space.InverseTransformPoint(world).Y : world.Y;
    }

    public void LerpToCenter(float position)
    {
        if (panel == null) return;
        var p = panel.anchoredPosition;
        float t = Math.Clamp(Time.deltaTime * 10f, 0f, 1f);
        panel.anchoredPosition = new Vector2(p.X, p.Y + (position - p.Y) * t);
        if (_ScrollRect != null) _ScrollRect.velocity = Vector2.Zero;
    }

    public void AllignASpesificElementCenter()
    {
        Debug.Log("AllignASpesificElementCenter");
        if (panel == null) return;
        int coins = Stats.coins;
        int a = -1;
        for (int i = 0; i < bttnLength; i++)
        {
            if (_fees[i] < 0 || _fees[i] > coins) continue;
            a = i;
            Debug.Log("minButtonNum To Set : : " + i);
        }
        if (a < 0) return;
        panel.anchoredPosition = new Vector2(panel.anchoredPosition.X, a * bttnDistance);
    }

    public void CenterSpecificElement() { }

    public void StartDrage() => dragging = true;

    public void EndDrage() => dragging = false;
}
