/*
 * Writes the two reward amounts into the popup's labels as culture-independent digits, so device
 * language cannot change them; a label left unset is skipped.
 */
using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Account;

/// <summary>The two amounts of the social sign-up reward popup.</summary>
public class FBLoginReward : Behaviour
{
    public Text? RewardCoin_Text, RewardGems_Text;

    public void SetReward(int coins, int gems)
    {
        if (RewardCoin_Text != null) RewardCoin_Text.text = coins.ToString(CultureInfo.InvariantCulture);
        if (RewardGems_Text != null) RewardGems_Text.text = gems.ToString(CultureInfo.InvariantCulture);
    }
}
