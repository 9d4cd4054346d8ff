using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Store.Quests;

/// <summary>One quest toast: slides in, stays <see cref="time"/> seconds, slides back and reports its end once.</summary>
public class QuestNotification : Behaviour
{
    public const float SlideTime = 0.5f;
    public const float SafetySeconds = 6f;

    public Text? _questNotificationText;
    public float time = 2f;
    public float yValue = 220f;
    public AudioClip? questnotification;
    public Routine? _Coroutine;

    private Action? _done;

    public void SetNotificationText(string text, Action done)
    {
        _done = done;
        if (_questNotificationText != null) _questNotificationText.text = text;
        _Coroutine = StartCoroutine(Safety());
        SoundManager.Instance?.PlaySFX(questnotification);
        Tween.Value(gameObject, Y, -yValue, SlideTime).SetOnUpdate(y => Y = y).SetOnComplete(() =>
            Tween.Value(gameObject, -yValue, yValue, SlideTime).SetDelay(time).SetOnUpdate(y => Y = y).SetOnComplete(End));
    }

    /// <summary>
    /// The toast's height from its holder's top edge. A rectangle is placed by its anchored position, which
    /// its local position does not move, so the slide moves that.
    /// </summary>
    public float Y
    {
        get => transform is RectTransform rt ? rt.anchoredPosition.Y : transform.localPosition.Y;
        set
        {
            if (transform is RectTransform rt) rt.anchoredPosition = rt.anchoredPosition with { Y = value };
            else transform.localPosition = transform.localPosition with { Y = value };
        }
    }

    // Whichever comes first, the slide back or the safety time, ends the toast; the other finds it gone.
    private IEnumerator Safety()
    {
        yield return new WaitForSeconds(SafetySeconds);
        End();
    }

    private void End()
    {
        if (_done is not { } done) return;
        _done = null;
        Tween.Cancel(gameObject);
        done();
        Destroy(gameObject);
    }
}
