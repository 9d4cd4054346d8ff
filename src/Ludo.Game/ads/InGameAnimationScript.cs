using Ludo.Engine;

namespace Ludo.Game.Ads;

/// <summary>
/// Sits on an animated part of the reward card: plays its clip each time the part is shown and relays the
/// clip's end, the card's reveal to <see cref="CompleteCardAnimationAction"/> and a collection run to
/// <see cref="CompleteGems_CoinsAnimationAction"/>.
/// </summary>
public class InGameAnimationScript : Behaviour
{
    public const string CardClip = "CardReveal";
    public const string CollectClip = "Collect";

    public static Action? CompleteCardAnimationAction;
    public static Action? CompleteGems_CoinsAnimationAction;

    static InGameAnimationScript() => EngineLoop.RunStarted += static () =>
    {
        CompleteCardAnimationAction = null;
        CompleteGems_CoinsAnimationAction = null;
    };

    /// <summary>The clip played whenever the object is shown.</summary>
    public string clip = "";

    private Animator? _animator;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        if (_animator != null) _animator.ClipFinished += OnClipFinished;
    }

    protected override void OnEnable()
    {
        // Shown again: the clip starts over, as the part is reused for every card.
        if (_animator != null && clip.Length > 0) _animator.Play(clip);
    }

    protected override void OnDisable() => _animator?.Stop();

    protected override void OnDestroy()
    {
        if (_animator != null) _animator.ClipFinished -= OnClipFinished;
    }

    private void OnClipFinished(string name)
    {
        if (name == CardClip) OnCompleteCardAnimation();
        else if (name == CollectClip) OnCompleteGems_CoinsAnimation();
    }

    public void OnCompleteCardAnimation() => CompleteCardAnimationAction?.Invoke();

    public void OnCompleteGems_CoinsAnimation() => CompleteGems_CoinsAnimationAction?.Invoke();
}
