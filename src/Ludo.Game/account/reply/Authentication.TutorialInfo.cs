/*
 * Holds the tutorial's switch, match count, board size and board elements; ScriptData.tutorialInfo
 * and the element list can both be null.
 */
namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>The first-time tutorial's set-up.</summary>
    [Serializable]
    public class TutorialInfo
    {
        public bool shouldOnBoard;
        public int totalFtueMatches;
        public int ftueBoardSize;
        public List<Board.Tutorial.FtueBoardElement>? ftueBoardElements;
    }
}
