using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Store.Quests;

/// <summary>
/// One quest toast: slides in from its holder's edge, stays <see cref="time"/> seconds, slides back and reports
/// its end once. It slides along <see cref="slideAxis"/>: down from a top edge, or in from a right edge.
/// </summary>
public class QuestNotification : Behaviour
{
    public const float SlideTime = 0.5f;
    public const float SafetySeconds = 6f;

    public Text? _questNotificationText;
    public float time = 2f;
    public float yValue = 220f;
    /// <summary>The way out from the holder's edge (up from a top edge, right from a right edge); the toast rests <see cref="yValue"/> back inside.</summary>
    public Vector2 slideAxis = new(0, 1);
    /// <summary>How far out the slide back takes the toast's centre; <see cref="yValue"/> when not set.</summary>
    public float? outValue;
    public AudioClip? questnotification;
    public Routine? _Coroutine;

    private Action? _done;

    public void SetNotificationText(string text, Action done)
    {
        _done = done;
        if (_questNotificationText != null) _questNotificationText.text = text;
        _Coroutine = StartCoroutine(Safety());
        SoundManager.Instance?.PlaySFX(questnotification);
        Tween.Value(gameObject, Offset, -yValue, SlideTime).SetOnUpdate(y => Offset = y).SetOnComplete(() =>
            Tween.Value(gameObject, -yValue, outValue ?? yValue, SlideTime).SetDelay(time).SetOnUpdate(y => Offset = y).SetOnComplete(End));
    }

    /// <summary>
    /// How far the toast stands out of its holder's edge, along <see cref="slideAxis"/>. A rectangle is placed by
    /// its anchored position, which its local position does not move, so the slide moves that.
    /// </summary>
    public float Offset
    {
        get => Vector2.Dot(Position, slideAxis);
        set => Position = Position * (Vector2.One - Vector2.Abs(slideAxis)) + slideAxis * value;
    }

    private Vector2 Position
    {
        get => transform is RectTransform rt ? rt.anchoredPosition : new Vector2(transform.localPosition.X, transform.localPosition.Y);
        set
        {
            if (transform is RectTransform rt) rt.anchoredPosition = value;
            else transform.localPosition = new Vector3(value, transform.localPosition.Z);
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
