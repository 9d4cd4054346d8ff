/*
 * Runs the waiting screen's animation as tweens whose completion callbacks start the next step.
 * Init resets the badge and energy objects and plays ShowVS, which leads into ShowLaser by itself;
 * ShowCoinsEffect is outside that chain and needs its own PlayEvent call. MaxPlayers is read
 * inside the callbacks, so the two- or four-seat object is picked when a step fires, not when it
 * is queued.
 */
using System.Numerics;
using Ludo.Engine;

namespace Ludo.Game.Lobby;

/// <summary>The waiting screen's opening: the versus badge springs in, then the energy between the seats lights up.</summary>
public class MatchMakingVFX : Behaviour
{
    public enum eMatchmakingAnimationEvents
    {
        ShowVS = 0,
        ShowLaser = 1,
        ShowCoinsEffect = 2,
    }

    public GameObject? _vsImage;
    public GameObject? _Rewardobj;
    public GameObject? Coins_generation_2player;
    public GameObject? Coins_generation_4player;
    public GameObject? energy_2player;
    public GameObject? energy_4player;
    public int MaxPlayers = 2;

    /// <summary>The badge's scale once in.</summary>
    public float vsScale = 1f;

    /// <summary>Sets the seat count and plays the opening.</summary>
    public void Init(int maxPlayers)
    {
        MaxPlayers = maxPlayers;
        energy_2player?.SetActive(false);
        energy_4player?.SetActive(false);
        // The spring grows from the current scale, so a repeated opening must start from zero
        // again.
        if (_vsImage != null) _vsImage.transform.localScale = Vector3.Zero;
        PlayEvent(eMatchmakingAnimationEvents.ShowVS);
    }

    public void PlayEvent(eMatchmakingAnimationEvents animationEvent)
    {
        switch (animationEvent)
        {
            case eMatchmakingAnimationEvents.ShowVS:
                // Without a badge the chain stops here, and the energy does not light either.
                if (_vsImage == null) break;
                Tween.Cancel(_vsImage);
                // The energy lights about 0.95 s after this call: 0.4 delay, 0.3 spring, then
                // ShowLaser's 0.25.
                Tween.Scale(_vsImage, new Vector3(vsScale, vsScale, vsScale), 0.3f).SetDelay(0.4f).SetEase(Ease.Spring)
                    .SetOnComplete(() => PlayEvent(eMatchmakingAnimationEvents.ShowLaser));
                break;
            case eMatchmakingAnimationEvents.ShowLaser:
                Tween.DelayedCall(gameObject, 0.25f, () =>
                {
                    // A count other than 2 or 4 lights nothing.
                    if (MaxPlayers == 4) energy_4player?.SetActive(true);
                    else if (MaxPlayers == 2) energy_2player?.SetActive(true);
                });
                break;
            case eMatchmakingAnimationEvents.ShowCoinsEffect:
                if (_vsImage == null) break;
                Tween.Scale(_vsImage, Vector3.Zero, 0.25f).SetOnComplete(() =>
                {
                    // With no reward object the badge still shrinks away, but no coins follow.
                    if (_Rewardobj == null) return;
                    _Rewardobj.SetActive(true);
                    _Rewardobj.transform.localScale = Vector3.Zero;
                    Tween.Scale(_Rewardobj, new Vector3(0.7f, 0.7f, 0.7f), 0.3f).SetEase(Ease.Spring).SetOnComplete(() =>
                    {
                        var coins = MaxPlayers == 4 ? Coins_generation_4player : MaxPlayers == 2 ? Coins_generation_2player : null;
                        if (coins == null) return;
                        coins.SetActive(true);
                        Tween.PunchScale(coins, new Vector3(0.2f, 0.2f, 0), 0.4f);
                    });
                });
                break;
        }
    }

    public void ReduceEmmisionRate(GameObject target) { }

    protected override void OnDisable()
    {
        if (_vsImage != null) Tween.Cancel(_vsImage);
        // Drops ShowLaser's delayed call, which is tied to this object rather than to the badge.
        Tween.Cancel(gameObject);
    }
}
