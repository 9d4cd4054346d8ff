using Ludo.Engine;

namespace Ludo.Game.Match;

/// <summary>The banner shown as play begins: it goes away by itself so that it never covers the board for long.</summary>
public class LetsPlayBanner : Behaviour
{
    public float seconds = 1.5f;

    protected override void OnEnable()
    {
        var go = gameObject;
        Tween.DelayedCall(seconds, () =>
        {
            if (go != null) go.SetActive(false);
        });
    }
}
