namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>Progress on one career board.</summary>
    [Serializable]
    public class CareerObjective
    {
        public string? id;
        public Data? data;
    }
}
