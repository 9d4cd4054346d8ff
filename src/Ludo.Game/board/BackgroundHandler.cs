using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>The location backdrop behind the board, with its landscape and portrait variants.</summary>
public class BackgroundHandler : Behaviour
{
    public GameObject? landscapeBG;
    public GameObject? portraitBG;

    /// <summary>Shows the portrait variant and sets its clouds drifting.</summary>
    public void ShowPortrait()
    {
        landscapeBG?.SetActive(false);
        portraitBG?.SetActive(true);
        GetComponentInChildren<CloudMovement>(true)?.TweenAllClouds();
    }
}
