/*
 * Nests the drawn card inside the parsed seen reply.
 */
namespace Ludo.Game.Ads;

public partial class InGameStaticRewardAdHandler
{
    [Serializable]
    public class ScriptData
    {
        /// <summary>
        /// When null, or its value negative, OnSeenReply credits nothing.
        /// </summary>
        public Reward? Reward;
    }
}
