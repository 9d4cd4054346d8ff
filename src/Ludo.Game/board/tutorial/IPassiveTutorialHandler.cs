namespace Ludo.Game.Board.Tutorial;

/// <summary>The in-match hints as the seats drive them: a step counter and one hint shown or hidden at a time.</summary>
public interface IPassiveTutorialHandler
{
    /// <summary>The hint step the player has reached.</summary>
    int ftueStepCount { get; set; }

    /// <summary>A hint is showing.</summary>
    bool currentActiveFtue { get; }

    void ShowPassiveFTUE();

    void HidePassiveFTUE();
}
