using Ludo.Engine;

namespace Ludo.Game.Board;

/// <summary>The location backdrop behind the board, with its landscape and portrait variants.</summary>
public class BackgroundHandler : Behaviour
{
    public GameObject? landscapeBG;
    public GameObject? portraitBG;
}
