namespace Ludo.Game.Match;

/// <summary>A quick-chat phrase a seat sent (opcode 117).</summary>
[Serializable]
public class ChatMessage
{
    public int senderPeerId { get; set; }
    public int chatId { get; set; }
}
