namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>The daily spin wheel's free-spin state.</summary>
    [Serializable]
    public class FreeDailySpin
    {
        /// <summary>Sent as milliseconds from now; made absolute (epoch milliseconds) on arrival.</summary>
        public long timeToFreeSpinInMS;
        public int currentFreeSpinDay;
        public int paidSpin;

        /// <summary>Ad spins the server still pays today; null from a server that does not say (the video is offered).</summary>
        public int? adSpinsLeft;
    }
}
