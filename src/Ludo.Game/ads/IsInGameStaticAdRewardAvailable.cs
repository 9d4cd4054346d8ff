namespace Ludo.Game.Ads;

/// <summary>The in-match reward card switch (key "isInGameStaticAdRewardAvailable"), stored as sent.</summary>
[Serializable]
public class IsInGameStaticAdRewardAvailable
{
    public bool isEnable;
    public int adPacingInSec;
}
