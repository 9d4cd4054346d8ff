using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation.Theme;

/// <summary>The press effect of every button: it shrinks to 90% at once and springs back.</summary>
public sealed class ButtonPressedVFX : Behaviour, IPointerDownHandler
{
    /// <summary>The curve of the way back to full size.</summary>
    public Ease effectType = Ease.OutBack;

    /// <summary>Seconds the way back takes.</summary>
    public float Duration = 0.2f;

    public void OnPointerDown(PointerEventData eventData)
    {
        // A greyed button shows it cannot be pressed by not reacting.
        if (GetComponent<Selectable>() is { } s && !s.IsInteractable()) return;
        transform.localScale = new Vector3(0.9f, 0.9f, 0.9f);
        Tween.Scale(gameObject, Vector3.One, Duration).SetEase(effectType).SetDelay(0.1f);
    }
}
