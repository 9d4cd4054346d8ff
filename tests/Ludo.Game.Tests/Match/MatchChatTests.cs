using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Analytics;
using Ludo.Game.Board.Seat;
using Ludo.Game.Foundation;
using Ludo.Game.Match;
using Ludo.Game.Foundation.Theme;
using Ludo.Game.Store;
using Ludo.Game.Store.Chat;
using Ludo.Server.Match;
using Ludo.Server.RealTime;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The in-match quick chat against the real server's room: the panel from the seat's chat button, a
/// phrase sent through it to a second device, phrases and emojis from that device in the bubble over
/// its seat, an id no catalogue knows, and the panel's back key.
/// </summary>
public sealed class MatchChatTests : IDisposable
{
    private readonly MatchBoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    private ChatUIHandler Panel => GameObject.FindObjectOfType<ChatUIHandler>(includeInactive: true)!;

    private bool PanelShown => Panel.chatPanel!.activeSelf;

    /// <summary>Plays a match of us and three bots up to the first snapshot.</summary>
    private void PlayAgainstBots()
    {
        var setup = MatchBoardFixture.Setup();
        var room = _f.Server.Services.Matches.Open(setup, seed: 5);
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
        Assert.True(_f.RunUntil(() => _f.Manager!.gameplayStat == GameplayManager.GameplayStat.PLAY && !_f.Manager.cloudClickBlocker!.activeSelf, 30));
    }

    [Fact]
    public void Every_seats_bubble_is_drawn_above_the_HUD_and_the_board_inside_the_window_with_its_emoji_inside_it()
    {
        PlayAgainstBots();
        var hud = _f.Host.Find("MatchHud")!.GetComponent<Canvas>()!;
        var seats = _f.Host.Find("MatchCanvas")!.GetComponent<Canvas>()!;
        foreach (bool landscape in new[] { false, true })
        {
            if (landscape)
            {
                _f.Manager!.OnOrientationChange(true, false);
                Assert.True(_f.RunUntil(() => Screen.width > Screen.height && !_f.Manager.cloudClickBlocker!.activeSelf, 10));
            }
            var window = new Rect(0, 0, Screen.width, Screen.height);
            foreach (bool emoji in new[] { false, true })
            {
                var phrase = emoji ? ChatData.Emoji.chatPhrases.Last() : ChatData.Text.chatPhrases[1];
                for (int peer = 1; peer <= 4; peer++)
                {
                    var bubble = _f.Handler.GetPlayerByPeerId(peer)!.playerUI!.chatBubble!;
                    bubble.Show(phrase);
                    _f.Host.Step(2);
                    var rt = bubble.bubble!.rectTransform!;
                    var canvas = RectTransformUtility.CanvasOf(rt)!;
                    Assert.True(canvas.sortingOrder > hud.sortingOrder && canvas.sortingOrder > seats.sortingOrder,
                        $"seat {peer}'s bubble on {canvas.gameObject.name} ({canvas.sortingOrder}), the HUD at {hud.sortingOrder}");
                    var r = RectTransformUtility.ScreenRect(rt);
                    Assert.True(r.xMin >= -0.5f && r.yMin >= -0.5f && r.xMax <= window.width + 0.5f && r.yMax <= window.height + 0.5f,
                        $"seat {peer}'s bubble {r} in the window {window.width}x{window.height} ({(landscape ? "landscape" : "portrait")})");
                    if (emoji)
                    {
                        var e = RectTransformUtility.ScreenRect(bubble.chatBubbleEmoji!.GetComponentInChildren<EmojiElement>()!.gameObject.rectTransform!);
                        // Inside the bubble's rounded body, which ends above its tail.
                        Assert.True(e.xMin >= r.xMin && e.xMax <= r.xMax && e.yMin >= r.yMin && e.yMax <= r.yMin + r.height * 0.75f,
                            $"seat {peer}'s emoji {e} in its bubble {r}");
                    }
                }
                Assert.True(_f.RunUntil(() => _f.Handler.players.All(p => !p.playerUI!.chatBubble!.IsShowing), ChatBubble.ShowTime + 0.5f));
            }
        }
    }

    [Fact]
    public void The_panel_holds_the_usable_packs_emojis_first_and_a_bought_pack_joins_at_once()
    {
        PlayAgainstBots();
        var groups = Panel._groupItems;
        // The shipped catalogue: the basic emojis and phrases are free, the party emojis and the banter phrases are not.
        Assert.Equal(["EmojiGroup", "ChatGroup"], groups.Select(g => g.name));
        Assert.Equal([10001, 10002, 10003], Ids<EmojiChatPhraseUI>(groups[0]));
        Assert.Equal([1, 2, 3, 4], Ids<ChatPhraseUI>(groups[1]));

        foreach (var p in ChatData.Text.chatPhrases.Where(p => p.productId == "text_banter")) p.purchaseType = e_PurchaseType.Free;
        ChatData.Text.RaisePurchaseSuccess();
        _f.Host.Step();
        Assert.Equal(["EmojiGroup", "ChatGroup", "ChatGroup"], Panel._groupItems.Select(g => g.name));
        Assert.Equal([5, 6], Ids<ChatPhraseUI>(Panel._groupItems[2]));
    }

    private static int[] Ids<T>(GameObject group) where T : ChatPhraseUI =>
        group.GetComponentsInChildren<T>(includeInactive: true).Where(u => u.GetType() == typeof(T)).Select(u => u.Phrase!.id).ToArray();

    [Fact]
    public void The_back_key_closes_the_panel_opened_from_the_seats_chat_button()
    {
        PlayAgainstBots();
        int backActions = BackButtonHandler.Instance.BackButtonCount;
        _f.Host.TapControl(SeatViewBuilder.ChatButtonName);
        _f.Host.Advance(ChatUIHandler.AnimTime + 0.1f);
        Assert.True(PanelShown);
        Assert.Equal(backActions + 1, BackButtonHandler.Instance.BackButtonCount);
        Assert.Contains(MatchBoardScene.Name + "_ChatPanel", GameQuitAnalytics.instance.CurrentScreen);

        _f.Host.PressBack();
        _f.Host.Advance(ChatUIHandler.AnimTime + 0.1f);
        Assert.False(PanelShown);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
        Assert.DoesNotContain(MatchBoardScene.Name + "_ChatPanel", GameQuitAnalytics.instance.CurrentScreen);

        // The outside area closes it too.
        _f.Host.TapControl(SeatViewBuilder.ChatButtonName);
        _f.Host.Advance(ChatUIHandler.AnimTime + 0.1f);
        _f.Host.Tap(new Vector2(_f.Host.Width / 2f, 60));
        _f.Host.Advance(ChatUIHandler.AnimTime + 0.1f);
        Assert.False(PanelShown);
        Assert.Equal(backActions, BackButtonHandler.Instance.BackButtonCount);
    }

    [Fact]
    public void Phrases_and_emojis_cross_between_two_devices_and_show_over_the_senders_seat()
    {
        var setup = MatchBoardFixture.Setup("you");
        // This room relays every id, as a server of another version might: what the seat shows is the game's own check.
        _f.Server.Services.Matches.MayChat = null;
        var room = _f.Server.Services.Matches.Open(setup, seed: 11);
        var device = new OtherDevice(room, seat: 1);
        var other = device.Codec;
        var heard = device.Heard;
        try
        {
            _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
            Assert.True(_f.RunUntil(() => _f.Manager!.gameplayStat == GameplayManager.GameplayStat.PLAY && !_f.Manager.cloudClickBlocker!.activeSelf, 30));
            Assert.True(device.Ready);
            var local = _f.Handler.GetLocalPlayer()!.playerUI!.chatBubble!;
            var seat2 = _f.Handler.GetPlayerByPeerId(2)!.playerUI!.chatBubble!;

            // Ours, through the panel: shown on our seat at once, the panel closes, the other device hears it.
            _f.Host.TapControl(SeatViewBuilder.ChatButtonName);
            _f.Host.Advance(ChatUIHandler.AnimTime + 0.1f);
            _f.Host.TapControl("ChatPhrase_2");
            Assert.True(local.IsShowing);
            Assert.Equal(Localization.Translate("key_chat_good_luck"), local.phraseText!.text);
            Assert.True(local.chatBubbleText!.activeSelf);
            Assert.False(local.chatButton!.activeSelf);
            _f.Deliver(() => heard.Contains((1, 2)), "our phrase on the other device");
            Assert.True(_f.RunUntil(() => !PanelShown, ChatUIHandler.AnimTime + 0.1f));

            // Its text phrase over its seat, at full scale; a second one within the four seconds is not shown.
            other.SendChat(3);
            _f.Deliver(() => seat2.IsShowing, "the other device's phrase");
            Assert.Equal(Localization.Translate("key_chat_well_played"), seat2.phraseText!.text);
            Assert.Equal(Vector3.One, seat2.bubble!.transform.localScale);
            other.SendChat(4);
            // Handled (and counted) while the first one still shows, however long the socket takes.
            _f.Deliver(() => CustomAnalytics.chatUsedEventData.chatDataReceived.ContainsKey("chat_rcvd_id_4"), "the second phrase");
            _f.RunUntil(() => false, 1);
            Assert.Equal(3, seat2.shownPhrase!.id);

            // After the bubble went, its emoji: the emoji's picture at 0.9, no text.
            Assert.True(_f.RunUntil(() => !seat2.IsShowing, ChatBubble.ShowTime));
            Assert.True(local.chatButton.activeSelf);
            other.SendChat(ChatCatalogue.FirstEmojiId + 1);
            _f.Deliver(() => seat2.IsShowing, "the other device's emoji");
            Assert.Equal(new Vector3(ChatBubble.EmojiScale), seat2.bubble.transform.localScale);
            Assert.False(seat2.chatBubbleText!.activeSelf);
            Assert.True(seat2.chatBubbleEmoji!.activeSelf);
            var emoji = Assert.Single(seat2.chatBubbleEmoji.GetComponentsInChildren<EmojiElement>());
            Assert.Equal(ChatCatalogue.FirstEmojiId + 1, emoji.EmojiID);
            Assert.NotNull(emoji.GetComponent<Image>()!.sprite);

            // An id in neither catalogue is logged and shows nothing; a phrase we do not own still shows.
            // The bubble goes at its show time after the frame the emoji came in: a little over it here, not on the boundary.
            Assert.True(_f.RunUntil(() => !seat2.IsShowing, ChatBubble.ShowTime + 0.5f));
            Assert.False(emoji.gameObject.activeSelf);
            other.SendChat(777);
            _f.Deliver(() => _f.Host.Errors.Any(e => e.Contains("id 777 from peer 2")), "the unknown id's report");
            _f.RunUntil(() => false, 1);
            Assert.False(seat2.IsShowing);
            other.SendChat(5);
            _f.Deliver(() => seat2.IsShowing, "the phrase we do not own");
            Assert.Equal(Localization.Translate("key_chat_hurry_up"), seat2.phraseText.text);

            // The match's analytics count what the seats got, shown or not, but not the unknown id.
            var used = CustomAnalytics.chatUsedEventData;
            Assert.Equal((1, 4, 0, 1), (used.total_chats_sent, used.total_chats_received, used.total_emoji_sent, used.total_emoji_received));
            Assert.Equal(new Dictionary<string, int> { ["chat_sent_id_2"] = 1 }, used.chatDataSent);
            Assert.Equal(new Dictionary<string, int> { ["chat_rcvd_id_3"] = 1, ["chat_rcvd_id_4"] = 1, ["emoji_rcvd_id_10002"] = 1, ["chat_rcvd_id_5"] = 1 }, used.chatDataReceived);
            Assert.Equal((1, 4), (CustomAnalytics.matchCompleteEventData.total_chats_sent, CustomAnalytics.matchCompleteEventData.total_chat_recieved));
        }
        finally
        {
            device.Dispose();
        }
    }

    [Fact]
    public void A_pack_bought_in_the_store_during_the_match_can_be_sent_at_once()
    {
        var setup = MatchBoardFixture.Setup("you");
        // The purchase below is handed to the client alone; the room relays every id, so the seat's own state is what is tested.
        _f.Server.Services.Matches.MayChat = null;
        var room = _f.Server.Services.Matches.Open(setup, seed: 13);
        var device = new OtherDevice(room, seat: 1);
        try
        {
            _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
            Assert.True(_f.RunUntil(() => _f.Manager!.gameplayStat == GameplayManager.GameplayStat.PLAY && !_f.Manager.cloudClickBlocker!.activeSelf, 30));
            Assert.True(device.Ready);
            Assert.DoesNotContain(Panel._groupItems.SelectMany(g => g.GetComponentsInChildren<ChatPhraseUI>()), u => u.Phrase!.id == 5);

            // The store's chat tab over the match; the purchaser records the server's grant of the banter pack and hands the tab its reply.
            var canvas = UiTheme.CreateCanvas("StoreCanvas", sortingOrder: 60);
            var tab = ChatTextUIHandler.Create(canvas.gameObject.rectTransform!, new GameObject("ItemPurchaser").AddComponent<ItemPurchaser>());
            tab.SetUpChatPanel();
            tab.chatPhrase = ChatData.Text.chatPhrases.First(p => p.productId == "text_banter");
            var granted = new ItemPurchaser.Data { textpack = new() { productId = "text_banter" }, emojipack = new() { productId = "" } };
            ItemPurchaser.RecordGoods(granted);
            tab.OnPurchaseSuccess(new ItemPurchaser.Response { isSuccess = true, data = granted });
            tab.Hide();
            _f.Host.Step();

            // Straight from the seat's chat button: the bought phrase, shown over our seat and heard by the other device.
            _f.Host.TapControl(SeatViewBuilder.ChatButtonName);
            _f.Host.Advance(ChatUIHandler.AnimTime + 0.1f);
            // The new group comes last: scrolled down to it.
            _f.Host.Control<ScrollRect>("ChatPanel/Panel/Body/Phrases").verticalNormalizedPosition = 0;
            _f.Host.Step();
            _f.Host.TapControl("ChatPhrase_5");
            var local = _f.Handler.GetLocalPlayer()!.playerUI!.chatBubble!;
            Assert.True(local.IsShowing);
            Assert.Equal(Localization.Translate("key_chat_hurry_up"), local.phraseText!.text);
            _f.Deliver(() => device.Heard.Contains((1, 5)), "the bought phrase on the other device");
        }
        finally
        {
            device.Dispose();
        }
    }

    /// <summary>A second device in the room on the seat at <paramref name="seat"/> (of the room's seats), hearing the chat sent to it.</summary>
    private sealed class OtherDevice : IDisposable
    {
        private readonly Ludo.Game.Platform.RealTime.RealTimeSession _session = new();
        private readonly GameObject _go = new("OtherDevice");

        public RTPacketHandler Codec { get; }
        public List<(int sender, int id)> Heard { get; } = new();
        public bool? Ready { get; private set; }

        public OtherDevice(CreatedRoom room, int seat)
        {
            GameObject.DontDestroyOnLoad(_go);
            var handler = _go.AddComponent<RTSessionHandler>();
            handler.session = _session;
            Codec = _go.AddComponent<RTPacketHandler>();
            Codec.rtSessionHandler = handler;
            Codec.onChatMessageRecieved += c => Heard.Add((c.senderPeerId, c.chatId));
            Codec.StartPacketHandling();
            handler.StartRealTimeGame(new RTPlayer { host = room.Host, port = room.Port, accessToken = room.Seats[seat].AccessToken }, ok => Ready = ok);
        }

        public void Dispose()
        {
            _session.Disconnect();
            GameObject.Destroy(_go);
        }
    }
}
