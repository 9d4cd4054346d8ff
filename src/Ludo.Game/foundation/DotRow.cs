using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>Lays the active children of its object out in a centred row (a carousel's page dots).</summary>
internal sealed class DotRow : Behaviour
{
    public float spacing = 40;

    protected override void LateUpdate()
    {
        var shown = transform.Children.Where(c => c.gameObject.activeSelf).OfType<RectTransform>().ToArray();
        float start = -(shown.Length - 1) * spacing / 2;
        for (int i = 0; i < shown.Length; i++) shown[i].anchoredPosition = new Vector2(start + i * spacing, 0);
    }
}
