using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Account;

namespace Ludo.Game.Foundation;

/// <summary>
/// A horizontal carousel: lays its items out in a row, shrinks each by its distance from the centre
/// marker, and when the player lets go snaps the nearest item to the centre and lights its page dot.
/// </summary>
public class ScrollSnapRect : Behaviour
{
    /// <summary>How far each item overlaps the one before it.</summary>
    public float diifrence;

    /// <summary>The scrolled content; its children are the items.</summary>
    public RectTransform? panel;

    public Transform[] bttn = Array.Empty<Transform>();

    /// <summary>The marker whose world x is the snapping centre.</summary>
    public RectTransform? Center;

    public float[] distance = Array.Empty<float>();
    public bool dragging;
    public float bttnDistance;
    public int minButtonNum;
    public int bttnLength;
    public List<GameObject> indicatorsList = new();
    public int currentActive = -1;
    public GameObject? indicatorTemplate;
    public Transform? indicatorParent;
    public ScrollRect? _ScrollRect;

    /// <summary>How fast items shrink with their distance from the centre.</summary>
    public float scaleFactor = 1.5f;

    public bool AllignSpecificToCeter;

    public PlayerStats? playerStatsSobj;

    protected override void OnEnable()
    {
        if (panel == null) return;
        bttnLength = panel.childCount;
        bttn = new Transform[bttnLength];
        float x = 0;
        for (int i = 0; i < bttnLength; i++)
        {
            var item = panel.GetChild(i);
            item.localScale = Vector3.One;
            float itemX = i == 0 ? 0 : x;
            // A rectangle is placed by its anchored position, so the row is laid out there.
            if (item is RectTransform rt)
            {
                rt.anchoredPosition = new Vector2(itemX, rt.anchoredPosition.Y);
                x = itemX + rt.rect.width - diifrence;
            }
            Debug.Log("localPosition.x  : " + itemX);
            bttn[i] = item;
        }
        bttnDistance = bttnLength >= 2 && bttn[0] is RectTransform a && bttn[1] is RectTransform b
            ? MathF.Truncate(MathF.Abs(a.anchoredPosition.X - b.anchoredPosition.X))
            : 0;
        distance = new float[bttnLength];
        if (AllignSpecificToCeter) AllignASpesificElementCenter();
        if (indicatorTemplate != null && indicatorParent != null) SetUpIndicators();
    }

    protected override void Update()
    {
        // With fewer than two items there is no spacing to snap to: the carousel stays where it is.
        if (panel == null || Center == null || bttnLength < 2 || bttnDistance <= 0) return;
        float centre = WorldX(Center);
        for (int i = 0; i < bttnLength; i++)
        {
            distance[i] = MathF.Abs(centre - WorldX(bttn[i]));
            float s = MathF.Max(1 - distance[i] / bttnDistance * scaleFactor, 0.5f);
            bttn[i].localScale = new Vector3(s, s, s);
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
        float speed = _ScrollRect == null ? 0 : MathF.Abs(_ScrollRect.velocity.X);
        if (!dragging && speed <= 2000)
        {
            LerpToCenter(-(bttnDistance * minButtonNum));
            UpdateIndicators(minButtonNum);
        }
    }

    public void AllignASpesificElementCenter()
    {
        Debug.Log("AllignASpesificElementCenter");
        if (bttnLength == 0) return;
        AllignASpesificElementCenter(bttnLength - 1);
    }

    public void AllignASpesificElementCenter(int num)
    {
        if (num == -1 || panel == null) return;
        Debug.Log("minButtonNum To Set : : " + num);
        panel.anchoredPosition = new Vector2(-(bttnDistance * num), panel.anchoredPosition.Y);
    }

    public void LerpToCenter(float position)
    {
        if (panel == null) return;
        float x = panel.anchoredPosition.X;
        float t = Math.Clamp(Time.deltaTime * 10f, 0f, 1f);
        panel.anchoredPosition = new Vector2(x + (position - x) * t, panel.anchoredPosition.Y);
        if (_ScrollRect != null) _ScrollRect.velocity = Vector2.Zero;
    }

    public void UpdateIndicators(int index)
    {
        if (index == currentActive || indicatorsList.Count == 0) return;
        foreach (var dot in indicatorsList) dot.SetActive(false);
        if (index >= 0 && index < indicatorsList.Count) indicatorsList[index].SetActive(true);
        currentActive = index;
    }

    public void SetUpIndicators()
    {
        if (indicatorsList.Count > 0 || indicatorTemplate == null || indicatorParent == null) return;
        for (int i = 0; i < bttnLength; i++)
        {
            var dot = GameObject.Instantiate(indicatorTemplate, indicatorParent);
            dot.SetActive(true);
            if (dot.transform.childCount > 0) indicatorsList.Add(dot.transform.GetChild(0).gameObject);
        }
    }

    public void CenterSpecificElement(int id) => Debug.Log("CenterSpecificElement : " + id);

    public void StartDrage() => dragging = true;

    public void EndDrage() => dragging = false;

    /// <summary>The world x of a transform's pivot (for a rectangle, where it is drawn).</summary>
    private static float WorldX(Transform t) => t.localToWorldMatrix.Translation.X;
}
