using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Store.Referral;

/// <summary>The refer-and-earn screen: progress to the next milestone, its reward, and the claim and share buttons.</summary>
public class UIReferAndEarn : Behaviour, IReferralScreen
{
    public eReferralScreenType ReferralScreenType = eReferralScreenType.ReferAndEarn;
    public Button? btnRefer;
    public Button? btnClaim;
    public Slider? fillBar;
    public Text? txtReferralProgression;
    public Image? IconRewardType;
    public Sprite? CoinIcon;
    public Sprite? GemIcon;
    public Text? txtRewardCount;
    public Text? txtTotalReferrals;
    public Action<string>? OnClickButton;

    public void Open() => gameObject.SetActive(true);

    public void Close() => gameObject.SetActive(false);

    public eReferralScreenType GetReferralScreenType() => ReferralScreenType;

    public void UpdateUI(ReferralConfig? config)
    {
        if (config is null)
        {
            Debug.Log("ReferralConfig NULL");
            return;
        }
        var milestones = config.rewardConfig ?? [];
        int n = config.claimedMilestones?.Count ?? 0;
        if (txtTotalReferrals != null) txtTotalReferrals.text = "REFERRALS:" + config.totalreferrals.ToString(CultureInfo.InvariantCulture);
        long remaining = config.totalreferrals;
        for (int i = 0; i < n && i < milestones.Count; i++) remaining -= milestones[i]?.targetReferralCount ?? 0;

        // Every milestone claimed: the last one stays shown as reached, with nothing more to claim.
        if (n >= milestones.Count || milestones[n] is not { } next)
        {
            if (fillBar != null) fillBar.value = 1;
            if (txtReferralProgression != null) txtReferralProgression.text = "";
            btnRefer?.gameObject.SetActive(true);
            btnClaim?.gameObject.SetActive(false);
            return;
        }
        int target = Math.Max(0, next.targetReferralCount);
        int current = (int)Math.Clamp(remaining, 0, target);
        if (fillBar != null) fillBar.value = target == 0 ? 1 : (float)current / target;
        if (txtReferralProgression != null)
            txtReferralProgression.text = current.ToString(CultureInfo.InvariantCulture) + "/" + target.ToString(CultureInfo.InvariantCulture);
        bool reached = current >= target;
        btnRefer?.gameObject.SetActive(!reached);
        btnClaim?.gameObject.SetActive(reached);

        var reward = next.reward;
        if (reward is null) return;
        if (reward.coins >= 1) ShowReward(CoinIcon, reward.coins);
        else if (reward.gems >= 1) ShowReward(GemIcon, reward.gems);
    }

    private void ShowReward(Sprite? icon, int amount)
    {
        if (IconRewardType != null) IconRewardType.sprite = icon;
        if (txtRewardCount != null) txtRewardCount.text = "X" + amount.ToString(CultureInfo.InvariantCulture);
    }
}
