/*
 * Turns a slot's status and reward into what the slot shows, in a single pass of SetUp.
 * StreakAdsPopUp calls it for each of its three slots whenever it fills itself. Nothing is
 * remembered between calls, and the object references may be left unset.
 */
using Ludo.Engine;

namespace Ludo.Game.Ads.Streak;

/// <summary>One slot of the daily streak: locked, to be watched now, or claimed, with what it pays.</summary>
public class StreakAdsButtonHandler : Behaviour
{
    public Sprite? greenButtonSprite;
    public Sprite? greyButtonSprite;
    public Sprite? coinSprite;
    public Sprite? gemSprite;
    public Sprite? ticketSprite;
    public Button? myButton;
    public Image? myImage;
    public Image? rewardIconImage;
    public Text? rewardGreyText;
    public Text? rewardYellowText;
    public GameObject? claimedStatus;
    public GameObject? unlockedStatus;
    public GameObject? lockedStatus;
    public GameObject? checkMark;

    /// <summary>
    /// UNLOCKED alone gives the green sprite, a pressable button and the yellow text; LOCKED and
    /// CLAIMED share the grey look and differ in their status objects and the check mark.
    /// </summary>
    public void SetUp(StreakStatus status, string? rewardType, int rewardVal)
    {
        bool open = status == StreakStatus.UNLOCKED;
        if (myImage != null) myImage.sprite = open ? greenButtonSprite : greyButtonSprite;
        if (myButton != null) myButton.interactable = open;
        string text = "X " + rewardVal.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (rewardGreyText != null)
        {
            rewardGreyText.text = text;
            rewardGreyText.gameObject.SetActive(!open);
        }
        if (rewardYellowText != null)
        {
            rewardYellowText.text = text;
            rewardYellowText.gameObject.SetActive(open);
        }
        claimedStatus?.SetActive(status == StreakStatus.CLAIMED);
        unlockedStatus?.SetActive(open);
        lockedStatus?.SetActive(status == StreakStatus.LOCKED);
        checkMark?.SetActive(status == StreakStatus.CLAIMED);
        var icon = rewardType switch
        {
            "gems" => gemSprite,
            "coins" => coinSprite,
            "tickets" => ticketSprite,
            _ => null,
        };
        // An unknown or null type, or an unassigned sprite, leaves the icon from the previous call
        // in place.
        if (icon != null && rewardIconImage != null) rewardIconImage.sprite = icon;
    }
}
