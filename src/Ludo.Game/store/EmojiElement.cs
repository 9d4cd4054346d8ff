using System.Collections;
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Store;

/// <summary>One emoji's picture in a button or a bubble; its id names the catalogue entry it shows.</summary>
public class EmojiElement : Behaviour
{
    /// <summary>The emoji's own motion, a gentle bob that loops while it shows.</summary>
    public const string IdleClip = "Idle";
    public const float IdleLength = 1.6f;

    public int EmojiID { get; set; }

    /// <summary>The emoji's animator: its own, else the first one among its children.</summary>
    public Animator? anim;

    protected override void Awake() => anim = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(includeInactive: true);

    /// <summary>An emoji picture under <paramref name="parent"/> filling it, or none when the game has no picture for the entry.</summary>
    public static EmojiElement? Create(Transform parent, ChatPhrase phrase)
    {
        if (EmojiSprites.For(phrase.phrase) is not { } sprite) return null;
        var go = GameObject.CreateWithRect("Emoji_" + phrase.id, parent);
        go.rectTransform!.Stretch();
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        var animator = go.AddComponent<Animator>();
        animator.AddClip(Idle());
        animator.defaultClip = IdleClip;
        var element = go.AddComponent<EmojiElement>();
        element.anim ??= animator;
        element.EmojiID = phrase.id;
        return element;
    }

    /// <summary>Sways once from side to side and swells twice a loop, back where it began at each loop's end.</summary>
    private static AnimationClip Idle() => new(IdleClip, IdleLength, static (go, t) =>
    {
        float k = t / IdleLength * 2 * MathF.PI;
        float s = 1 + 0.03f * (1 - MathF.Cos(2 * k));
        go.transform.localScale = new Vector3(s, s, 1);
        go.transform.localEulerAngles = new Vector3(0, 0, 5 * MathF.Sin(k));
    }, loop: true);

    /// <summary>Replays the current clip <paramref name="loops"/> times from its start, then calls <paramref name="onComplete"/>.</summary>
    public void PlayAnimation(int loops, Action? onComplete) => StartCoroutine(Replay(loops, onComplete));

    private IEnumerator Replay(int loops, Action? onComplete)
    {
        yield return new WaitForEndOfFrame();
        var clip = anim?.CurrentClip ?? (anim is { defaultClip.Length: > 0 } a ? a.defaultClip : null);
        float length = clip is null ? 0 : anim!.GetClipLength(clip);
        for (int i = 0; i < loops && clip is not null; i++)
        {
            anim!.Play(clip);
            yield return new WaitForSeconds(length);
        }
        onComplete?.Invoke();
        Debug.Log("Animation Complete");
    }
}
