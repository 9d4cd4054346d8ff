namespace Ludo.Game.Store;

/// <summary>A quick-chat entry's kind.</summary>
public enum e_chatType
{
    None = 0,
    text = 1,
    emoji = 2,
}
