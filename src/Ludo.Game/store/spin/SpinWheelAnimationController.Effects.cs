using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;
using Ludo.Game.Foundation.Sound;

namespace Ludo.Game.Store.Spin;

/// <summary>The wheel's looks and effects: its base art, the transition to a free spin, the prize flying to the wallet, the sounds.</summary>
public partial class SpinWheelAnimationController
{
    public const float TransitionSeconds = 1.2f;

    // The prize flies in two steps: out of the popup, then to the wallet; the last piece lands well inside the collect time.
    public const float CollectBurstSeconds = 0.25f, CollectFlySeconds = 0.7f, CollectStagger = 0.06f;

    public Image[] WheelBaseImage = [];
    public Sprite? FreeWheelBaseSprite;

    /// <summary>The base while no free spin is due (the ad spin's wheel).</summary>
    public Sprite? AdWheelBaseSprite;

    public GameObject? TransitionObject, SpinWheelWithBase, SpinWheelTop;

    /// <summary>What <see cref="TransitionObject"/> pops (scaled up from small); null: it only shows.</summary>
    public Transform? TransitionPicture;

    public GameObject? SpinRewardCollectAnnimation_Coin, SpinRewardCollectAnnimation_Gems, SpinRewardCollectAnnimation_XP, SpinRewardCollectAnnimation_UndoTicket;
    public AudioClip? WinnerPopUpSound, CollectRewardaudio;

    /// <summary>Where a prize of a kind flies to (the lobby's counter of it); null: up off the top of the wheel.</summary>
    public Func<SpinPrizeKind, RectTransform?> CollectTarget = static _ => null;

    private Routine? _transition, _collect;

    /// <summary>
    /// Every base picture takes the free-spin look or the other one. While no free spin is due the wheel shows the
    /// ad spin's prizes, the ones its look stands for and the video's spin pays from, so that the player sees them
    /// before the offer and the video, not only once that spin has turned.
    /// </summary>
    public void SetWheelBase(bool free)
    {
        var sprite = free ? FreeWheelBaseSprite : AdWheelBaseSprite;
        if (sprite is not null)
            foreach (var image in WheelBaseImage)
                if (image != null) image.sprite = sprite;
        if (!free) FillSegments(AdSpin);
    }

    // The segment labels and icons of a free (1) or ad (2) spin's table.
    private void FillSegments(int type)
    {
        var table = Table(type);
        for (int i = 0; i < RewardValue_Text.Length && i < table.Count; i++)
        {
            if (RewardValue_Text[i] != null) RewardValue_Text[i].text = FormatingUtility.minifyLong(table[i].value);
            if (i < RewardImage.Length && RewardImage[i] != null) RewardImage[i].sprite = SpriteOf(table[i].type);
        }
    }

    /// <summary>The wheel turns into the free-spin wheel; nothing shows while no free spin is due after all.</summary>
    public void PlayWheelTransitionAnimation()
    {
        if (TransitionObject == null || !IsFreeSpin) return;
        TransitionObject.SetActive(true);
        SpinWheelWithBase?.SetActive(false);
        SpinWheelTop?.SetActive(false);
        if (_transition is not null) StopCoroutine(_transition);
        _transition = StartCoroutine(TransitionMotion());
    }

    /// <summary>End of the transition: the wheel is back, in its new look.</summary>
    public void StopWheelTransitionAnimation()
    {
        if (_transition is not null) StopCoroutine(_transition);
        _transition = null;
        TransitionObject?.SetActive(false);
        SpinWheelWithBase?.SetActive(true);
        SpinWheelTop?.SetActive(true);
        if (TransitionPicture != null) TransitionPicture.localScale = Vector3.One;
    }

    // A pop of the free wheel: up from small past its size and back, then the real wheel returns.
    private IEnumerator TransitionMotion()
    {
        for (float t = 0; t < TransitionSeconds; t += Time.deltaTime)
        {
            if (TransitionPicture != null)
            {
                float k = MathF.Min(1, t / (TransitionSeconds * 0.5f));
                float s = 0.4f + 0.6f * Easing.Evaluate(Ease.OutBack, k);
                TransitionPicture.localScale = new Vector3(s, s, 1);
            }
            yield return null;
        }
        _transition = null;
        StopWheelTransitionAnimation();
    }

    public void PlayWinnerSound() => SoundManager.Instance?.PlaySFX(WinnerPopUpSound);

    public static void PlayButtonSound() => SoundManager.Instance?.playBtnSound();

    private IEnumerable<GameObject> CollectAnimations()
    {
        foreach (var go in new[] { SpinRewardCollectAnnimation_Coin, SpinRewardCollectAnnimation_Gems, SpinRewardCollectAnnimation_XP, SpinRewardCollectAnnimation_UndoTicket })
            if (go != null) yield return go;
    }

    private GameObject? CollectAnimationOf(SpinPrizeKind kind) => kind switch
    {
        SpinPrizeKind.coin => SpinRewardCollectAnnimation_Coin,
        SpinPrizeKind.gems => SpinRewardCollectAnnimation_Gems,
        SpinPrizeKind.xp => SpinRewardCollectAnnimation_XP,
        SpinPrizeKind.UndoTicket => SpinRewardCollectAnnimation_UndoTicket,
        _ => null,
    };

    /// <summary>Hides the four collect animations, each with its pieces back in place for the next time.</summary>
    public void HideCollectAnimations()
    {
        if (_collect is not null) StopCoroutine(_collect);
        _collect = null;
        foreach (var go in CollectAnimations())
        {
            go.SetActive(false);
            for (int i = 0; i < go.transform.childCount; i++)
            {
                var piece = go.transform.GetChild(i);
                piece.gameObject.SetActive(false);
                piece.localScale = Vector3.One;
            }
        }
    }

    /// <summary>The prize of the last spin flies out of the popup to its counter, with the collect sound.</summary>
    public void PlayCollectAnimation()
    {
        HideCollectAnimations();
        if (CollectAnimationOf(_RewardType) is { } anim)
        {
            anim.SetActive(true);
            _collect = StartCoroutine(CollectMotion(anim));
        }
        SoundManager.Instance?.PlaySFX(CollectRewardaudio);
    }

    private IEnumerator CollectMotion(GameObject anim)
    {
        var holder = anim.GetComponent<RectTransform>();
        var pieces = Enumerable.Range(0, anim.transform.childCount).Select(anim.transform.GetChild).ToList();
        if (holder == null || pieces.Count == 0) yield break;
        var from = LocalCentre(holder, Reward_Obj_Image != null ? Reward_Obj_Image.rectTransform : null) ?? Vector2.Zero;
        var to = LocalCentre(holder, CollectTarget(_RewardType)) ?? new Vector2(0, holder.rect.height / 2 + 120);
        float total = (pieces.Count - 1) * CollectStagger + CollectBurstSeconds + CollectFlySeconds;
        for (float t = 0; ; t += Time.deltaTime)
        {
            for (int i = 0; i < pieces.Count; i++)
            {
                var piece = (RectTransform)pieces[i];
                float local = t - i * CollectStagger;
                bool flying = local >= 0 && local < CollectBurstSeconds + CollectFlySeconds;
                if (piece.gameObject.activeSelf != flying) piece.gameObject.SetActive(flying);
                if (!flying) continue;
                // Each piece bursts out round the popup's picture, then speeds up towards the counter.
                float a = i * MathF.PI * 2 / pieces.Count;
                var scatter = from + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 130f;
                if (local < CollectBurstSeconds)
                {
                    float k = Easing.Evaluate(Ease.OutQuad, local / CollectBurstSeconds);
                    piece.anchoredPosition = Vector2.Lerp(from, scatter, k);
                    piece.localScale = new Vector3(0.4f + 0.6f * k, 0.4f + 0.6f * k, 1);
                }
                else
                {
                    float k = Easing.Evaluate(Ease.InQuad, (local - CollectBurstSeconds) / CollectFlySeconds);
                    piece.anchoredPosition = Vector2.Lerp(scatter, to, k);
                    piece.localScale = new Vector3(1 - 0.4f * k, 1 - 0.4f * k, 1);
                }
            }
            if (t >= total) break;
            yield return null;
        }
        _collect = null;
        anim.SetActive(false);
    }

    // The centre of a rectangle anywhere on screen, in the holder's own units; null when it is not on a canvas.
    private static Vector2? LocalCentre(RectTransform holder, RectTransform? target)
    {
        if (target == null || !target.gameObject.activeInHierarchy || RectTransformUtility.CanvasOf(target) is null) return null;
        var r = RectTransformUtility.ScreenRect(target);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(holder, r.center, out var local)) return null;
        return local;
    }
}
