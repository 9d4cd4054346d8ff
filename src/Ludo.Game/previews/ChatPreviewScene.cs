using System.Collections;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Match;
using Ludo.Game.Store;

namespace Ludo.Game.Previews;

/// <summary>
/// "ChatPreview": the four-seat sample board with the quick chat over it: the seats show a phrase or
/// an emoji in their bubbles, held up, and the local seat's chat button opens the panel.
/// "ChatPanelPreview" is the same with the panel open from the start.
/// </summary>
public static class ChatPreviewScene
{
    public const string Name = "ChatPreview", PanelName = "ChatPanelPreview";

    public static void Build() => Create(openPanel: false);

    public static void BuildWithPanel() => Create(openPanel: true);

    private static void Create(bool openPanel)
    {
        FoundationServices.EnsureCreated();
        var stage = SeatStage.Create();
        var chat = ChatHandler.Create(new GameObject("ChatHandler"), stage.Views, stage.Handler, null);
        var director = new GameObject("ChatPreviewDirector").AddComponent<Director>();
        director.stage = stage;
        director.chat = chat;
        director.openPanel = openPanel;
        stage.Setup.Init(SeatPreviewScene.SampleMatch(), PlayerColor.RED, stage.OnBoardInitComplete, stage.OnBoardInitFailed);
    }

    private sealed class Director : Behaviour
    {
        public SeatStage? stage;
        public ChatHandler? chat;
        public bool openPanel;

        protected override void Start() => StartCoroutine(Run());

        private IEnumerator Run()
        {
            if (stage is null || chat is null) yield break;
            while (!stage.Setup.isBoardBuilt || stage.Handler.players.Count < 4)
            {
                if (stage.Setup.failureReason is not null) yield break;
                yield return null;
            }
            if (openPanel) chat.chatUIHandler?.OnChatButtonClicked();
            // The bubbles stay up, so that a look at any moment finds them.
            foreach (var view in stage.Views)
                if (view.chatBubble != null) view.chatBubble.showTime = 3600;
            var text = ChatData.Text.chatPhrases;
            var emoji = ChatData.Emoji.chatPhrases;
            stage.Handler.ShowOpponetChat(2, text[1]);
            stage.Handler.ShowOpponetChat(3, emoji[1]);
            stage.Handler.ShowOpponetChat(4, emoji[2]);
            if (!openPanel) stage.Handler.GetLocalPlayer()?.ShowChat(text[2]);
        }
    }
}
