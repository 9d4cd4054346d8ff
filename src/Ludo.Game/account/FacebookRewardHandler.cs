using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Foundation;

namespace Ludo.Game.Account;

/// <summary>
/// The social sign-up reward popup: grows in with a spring when enabled (its close on the back-key
/// stack), shows the coins and gems when closed, and shrinks away 1.5 s later; then, when its
/// completion event is bound, sets "FBFirstLogin" back to 1 and raises it.
/// </summary>
public class FacebookRewardHandler : Behaviour
{
    public const string FirstLoginPref = LoginReplyApplier.FBFirstLoginKey;
    public const float CloseDelaySeconds = 1.5f;

    /// <summary>Raised when the popup has closed (when bound).</summary>
    public Action? myEvent;
    public float _LeanTime = PanelAnimationHandler.DefaultTime;
    public int myType;
    public GameObject? Coins, Gems;
    public PlayerStats? playerStatsSobj;

    protected override void OnEnable()
    {
        BackButtonHandler.Instance.AddBackbuttonEvent(Close);
        Tween.Cancel(gameObject);
        transform.localScale = Vector3.Zero;
        Tween.Scale(gameObject, Vector3.One, _LeanTime).SetEase(Ease.Spring);
    }

    public void Close()
    {
        Coins?.SetActive(true);
        Gems?.SetActive(true);
        Invoke(nameof(ClosePopUp), ClosePopUp, CloseDelaySeconds);
        BackButtonHandler.Instance.RemoveLatestEvent();
    }

    public void ClosePopUp()
    {
        Tween.Cancel(gameObject);
        Tween.Scale(gameObject, Vector3.Zero, _LeanTime).SetEase(Ease.InBack).SetOnComplete(() =>
        {
            if (myEvent is null) return;
            PlayerPrefs.SetInt(FirstLoginPref, 1);
            myEvent();
        });
    }
}
