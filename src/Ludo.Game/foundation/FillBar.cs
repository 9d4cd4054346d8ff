using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>A horizontal progress bar: its rectangle's width is the value's share of the full width.</summary>
public class FillBar : Behaviour
{
    public float currentValue;
    public RectTransform? mrect;
    public float MaxWidth;

    protected override void Start()
    {
        Measure();
        SetValue(0);
    }

    public void SetValue(float value)
    {
        if (mrect == null) Measure();
        value = Math.Clamp(value, 0f, 1f);
        mrect!.sizeDelta = new Vector2(value * MaxWidth, mrect.sizeDelta.Y);
    }

    private void Measure()
    {
        mrect = (RectTransform)transform;
        MaxWidth = mrect.sizeDelta.X;
    }
}
