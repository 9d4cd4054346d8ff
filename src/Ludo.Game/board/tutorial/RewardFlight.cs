using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Board.Tutorial;

/// <summary>A coin or gem that pops up where the reward was and flies off towards the top when shown.</summary>
public class RewardFlight : Behaviour
{
    public float rise = 900f;
    public float time = 1.1f;

    private Vector3 _start;
    private bool _known;

    protected override void OnEnable()
    {
        if (!_known)
        {
            _start = transform.localPosition;
            _known = true;
        }
        Tween.Cancel(gameObject);
        transform.localPosition = _start;
        transform.localScale = Vector3.Zero;
        Tween.Scale(gameObject, Vector3.One, TutorialManager.PanelTime).SetEase(Ease.Spring);
        Tween.MoveLocal(gameObject, _start + new Vector3(0, rise, 0), time).SetDelay(0.2f).SetEase(Ease.InBack);
    }
}
