/*
 * Carries the notice's content and its shouldShow flag; ScriptData.newUpdatesInfo stays null
 * unless set.
 */
namespace Ludo.Game.Account;

public partial class Authentication
{
    /// <summary>The what's-new notice.</summary>
    [Serializable]
    public class NewUpdatesInfo
    {
        public bool shouldShow;
        public int version;
        public string? imageID;
        public string? description;
    }
}
