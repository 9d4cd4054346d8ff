using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Foundation;

/// <summary>
/// The game's panel motion: a panel grows from nothing with a spring when it is shown, and shrinks
/// away with an ease-in-back when it is closed.
/// </summary>
public class PanelAnimationHandler : Behaviour
{
    public const float DefaultTime = 0.35f;

    /// <summary>Raised when the closing animation has finished (when bound).</summary>
    public Action? myEvent;

    public float _LeanTime = DefaultTime;

    public int myType;

    protected override void OnEnable() => Open();

    /// <summary>Grows the panel from 0 to full size.</summary>
    public void Open()
    {
        Tween.Cancel(gameObject);
        transform.localScale = Vector3.Zero;
        Tween.Scale(gameObject, Vector3.One, _LeanTime).SetEase(Ease.Spring);
    }

    public void Close() => Close(null);

    /// <summary>Shrinks the panel to nothing, then raises <see cref="myEvent"/> and calls <paramref name="closed"/>.</summary>
    public void Close(Action? closed)
    {
        Tween.Cancel(gameObject);
        Tween.Scale(gameObject, Vector3.Zero, _LeanTime).SetEase(Ease.InBack).SetOnComplete(() =>
        {
            myEvent?.Invoke();
            closed?.Invoke();
        });
    }
}
