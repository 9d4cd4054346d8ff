namespace Ludo.Game.Ads;

/// <summary>The in-match reward card as the match scene starts it: only in two-seat matches that are not private tables.</summary>
public interface IInGameStaticRewardAdHandler
{
    void Init(string? matchId);

    /// <summary>The card has no place in this match.</summary>
    void Hide();
}
