namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>The progress of a career objective.</summary>
    [Serializable]
    public class Data
    {
        public int totalWin;
        public int boardId;
        public bool isCompleted;
    }
}
