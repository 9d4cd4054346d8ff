/*
 * Counts quick-chat use by building a text key from a prefix and an id, then adding one under that
 * key in the sent or the received dictionary. Phrases and emojis share each dictionary and are
 * told apart only by the prefix. The emoji totals rise in the same call as the per-id count; the
 * balances, session number and level are plain values set from outside.
 */
using System.Globalization;

namespace Ludo.Game.Analytics;

/// <summary>Quick-chat use in a match: totals, and a count per phrase or emoji sent and received (ids above 10000 are emojis).</summary>
public class ChatUsedEventData
{
    private const string chat_rcvd_id_ = "chat_rcvd_id_", chat_sent_id_ = "chat_sent_id_";
    private const string emoji_rcvd_id_ = "emoji_rcvd_id_", emoji_sent_id_ = "emoji_sent_id_";

    public int total_chats_sent { get; set; }
    public int total_chats_received { get; set; }
    public int total_emoji_sent { get; set; }
    public int total_emoji_received { get; set; }
    public int sc_balance { get; set; }
    public int hc_balance { get; set; }
    public int session_number { get; set; }
    public int player_level { get; set; }

    public Dictionary<string, int> chatDataSent { get; private set; } = new();
    public Dictionary<string, int> chatDataReceived { get; private set; } = new();

    private static bool IsEmoji(int id) => id > 10000;

    private static string Key(string prefix, int id) => prefix + id.ToString(CultureInfo.InvariantCulture);

    public void appendChatCountSent(int id)
    {
        var key = Key(IsEmoji(id) ? emoji_sent_id_ : chat_sent_id_, id);
        // A key not seen before reads as 0, so the first use stores 1; sending id 12 twice leaves
        // "chat_sent_id_12" at 2.
        chatDataSent[key] = chatDataSent.GetValueOrDefault(key) + 1;
        if (IsEmoji(id)) total_emoji_sent++;
    }

    public void appendChatCountReceived(int id)
    {
        var key = Key(IsEmoji(id) ? emoji_rcvd_id_ : chat_rcvd_id_, id);
        chatDataReceived[key] = chatDataReceived.GetValueOrDefault(key) + 1;
        if (IsEmoji(id)) total_emoji_received++;
    }

    public int getChatCountSent(int id) => chatDataSent.GetValueOrDefault(Key(chat_sent_id_, id));

    public int getChatCountReceived(int id) => chatDataReceived.GetValueOrDefault(Key(chat_rcvd_id_, id));
}
