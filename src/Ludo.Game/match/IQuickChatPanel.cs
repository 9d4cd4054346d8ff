namespace Ludo.Game.Match;

/// <summary>The quick-chat panel as the seat view's chat button reaches it.</summary>
public interface IQuickChatPanel
{
    /// <summary>Opens the panel, or closes it when it is open.</summary>
    void OnChatButtonClicked();
}
