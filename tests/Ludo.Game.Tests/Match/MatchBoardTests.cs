using Ludo.Engine;
using Ludo.Game.Account;
using Ludo.Game.Analytics;
using Ludo.Game.Board;
using Ludo.Game.Foundation;
using Ludo.Game.Match;
using Ludo.Protocol;
using Ludo.Server.Match;
using Ludo.Server.RealTime;
using Ludo.Game.Tests.Analytics;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// "MatchBoard" from the current match to the result scene against the real server's match room:
/// the packet path, the scene manager's states, the local player's taps, the bots' turns, the
/// game-over record and the per-match debug file; and the match that must not be played.
/// </summary>
public sealed class MatchBoardTests : IDisposable
{
    private readonly MatchBoardFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Every roll the room deals is a 1, after the first one.</summary>
    private static MatchTestKnobs ForcedOnes(out Action<MatchRoomLogic> beforeStart)
    {
        var knobs = new MatchTestKnobs { AcceptCheatPackets = true, ForceNextRoll = 6 };
        beforeStart = logic => logic.TurnDealt += (_, _, _) => knobs.ForceNextRoll = 1;
        return knobs;
    }

    [Fact]
    public void A_whole_match_against_three_bots_ends_in_the_result_scene_with_the_record()
    {
        var setup = MatchBoardFixture.Setup();
        var knobs = ForcedOnes(out var beforeStart);
        var room = _f.Server.Services.Matches.Open(setup, seed: 7, knobs, beforeStart);
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
        var manager = _f.Manager!;

        // The packet path is in place before the first connect request, and the clouds hide the board until play.
        Assert.True(_f.RunUntil(() => manager.gameplayStat == GameplayManager.GameplayStat.PLAY, 30), "play should begin: " + manager.gameplayStat);
        Assert.Equal(4, _f.Handler.players.Count);
        Assert.Equal(1, manager.connectionAttemptCount);
        Assert.Equal(RTGameStatHandler.RTGameplayStat.PLAYING, manager.rTGameStatHandler!.currentRTGameStat);
        Assert.True(_f.RunUntil(() => !manager.cloudClickBlocker!.activeSelf, 2));

        // At the local seat's first turn the test lever puts its pegs one step short of home; the forced ones bring them in.
        var local = _f.Handler.GetLocalPlayer()!;
        Assert.True(_f.RunUntil(() => local.playerCurrentStat == Ludo.Game.Board.Seat.Player.PlayerStat.TURN, 60), "the local turn should come");
        _f.Codec.SetBoardTo();
        Assert.True(_f.RunUntil(() => _f.Host.ActiveScene == MatchBoardFixture.GameOverSceneName, 240, _f.PlayLocalSeat),
            "the match should end: " + string.Join(" ", _f.Handler.handedOver.TakeLast(12)));

        var record = Ludo.Game.Match.TempGameoverHandler.Instance!.matchResultData!;
        Assert.Equal((1, 0), (record.rank, record.matchResult));
        // The taps played every local turn: the server never had to play one for us.
        Assert.Equal(0, local.aiCount);
        Assert.Contains(_f.Handler.handedOver, h => h.StartsWith("ROLL ", StringComparison.Ordinal) && h != "ROLL 1");
        Assert.Contains(_f.Handler.handedOver, h => h == "TURN 1");
        var file = Assert.IsType<string>(_f.Handler.lastRecordFile);
        Assert.Contains(File.ReadAllLines(file), l => l.StartsWith("P1,1,", StringComparison.Ordinal));
        Assert.DoesNotContain(_f.Host.Errors, e => e.Contains("did not complete within"));
        // A match played as it should logs no errors; its events are information, its per-frame details debug lines, left out.
        Assert.Empty(_f.Host.Errors);
        Assert.Contains(_f.Host.Log, l => l.type == LogType.Log && l.text == "Start Game");
        Assert.Contains(_f.Host.Log, l => l.type == LogType.Log && l.text == "RT Session Connected...");
        Assert.DoesNotContain(_f.Host.Log, l => l.type == LogType.Debug || l.text.StartsWith("localRotation", StringComparison.Ordinal));
    }

    [Fact]
    public void A_quit_ends_in_the_quitters_record_two_seconds_later_and_the_peg_report_names_the_user_not_the_token()
    {
        using var reports = new AnalyticsReports();
        PlayerStats.Shared.playerAuthId = "secret-auth-token";
        PlayerStats.Shared.playerGSID = "user-42";
        GameKeys.CurrentSelectedGameMode = GameKeys.GameMode.TwoPlayer;
        var (setup, manager) = _f.PlayUntilPlay(seed: 3);
        float? cameAt = null;
        _f.Codec.onGameOverPacket += _ => cameAt = Time.time;

        _f.Codec.SetGameEndChoice(2);
        Assert.True(_f.RunUntil(() => manager.gameplayStat == GameplayManager.GameplayStat.GAMEOVER, 5));
        Assert.InRange(Time.time - cameAt!.Value, MatchPlayerHandler.GameOverDelay, MatchPlayerHandler.GameOverDelay + 0.05f);
        Assert.True(_f.RunUntil(() => _f.Host.ActiveScene == MatchBoardFixture.GameOverSceneName, 2));
        var record = Ludo.Game.Match.TempGameoverHandler.Instance!.matchResultData!;
        Assert.Equal((-1, 2), (record.rank, record.gameoverReason));

        // The match-complete peg report stays in its record after it was sent.
        var status = Ludo.Game.Analytics.CustomAnalytics.matchStatus;
        Assert.Equal(("user-42", setup.MatchId, "False"), (status.auth_id, status.match_ID, status.status));
        Assert.Equal(status.peg_1_position + status.peg_2_position + status.peg_3_position + status.peg_4_position, status.sum);
        Assert.True(status.sum > 0 && status.opp_sum > 0, "every peg still has its way to go");
        Assert.DoesNotContain(reports, r => r.parameters.Values.Any(v => v?.ToString()?.Contains("secret-auth-token") == true));
        Assert.Contains(reports, r => r.name == "Cloud_Event_Open");
        Assert.Contains(reports, r => r.name == "GameEnd" && Equals(r.parameters["rank"], -1L));
    }

    /// <summary>Sends, as soon as the seat connects, the local turn, then a roll and a move of a peer the match does not have.</summary>
    private sealed class StrangerRoom : IRoomLogic
    {
        public void OnPeerConnected(MatchRoom room, int peerId)
        {
            var snapshot = new KeyedData().SetInt(1, 1).SetInt(2, 4).SetInt(3, 4);
            int k = 4;
            for (int peer = 1; peer <= 4; peer++)
            {
                snapshot.SetInt(k++, peer);
                for (int p = 0; p < 4; p++) snapshot.SetInt(k++, -1);
                snapshot.SetInt(k++, 0).SetInt(k++, 1).SetInt(k++, 3).SetInt(k++, 0);
            }
            room.Send(OpCodes.Turn, new KeyedData().SetInt(1, 1).SetInt(2, 3).SetInt(4, 0).SetData(10, snapshot), [peerId]);
            room.Send(OpCodes.DiceResponse, new KeyedData().SetInt(1, 9).SetInt(2, 3), [peerId]);
            room.Send(OpCodes.PegMove, new KeyedData().SetInt(1, 9).SetInt(2, 0).SetInt(10, 1)
                .SetInt(11, 0).SetInt(12, 1).SetInt(13, 4).SetInt(14, 0).SetInt(15, 0), [peerId]);
        }

        public void OnPeerDisconnected(MatchRoom room, int peerId) { }

        public void OnPacket(MatchRoom room, RtPacket packet) { }
    }

    [Fact]
    public void A_roll_and_a_move_for_a_peer_no_seat_has_complete_at_once_and_the_queue_goes_on()
    {
        var setup = MatchBoardFixture.Setup();
        var room = _f.Server.Services.Rooms.Create(["me", null, null, null], new StrangerRoom(), setup.MatchId);
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
        Assert.True(_f.RunUntil(() => _f.Handler.handedOver.Contains("MOVE 9"), 10), string.Join(" ", _f.Handler.handedOver));
        // Each completed in the frame it was handed over: nothing waits on a seat that is not there.
        Assert.Equal(["SNAP 1", "TURN 1", "ROLL 9", "MOVE 9"], _f.Handler.handedOver);
        Assert.True(_f.Handler.IsIdle);
        Assert.DoesNotContain(_f.Host.Errors, e => e.Contains("did not complete within"));
        Assert.Contains(_f.Host.Errors, e => e.Contains("peer 9"));
        // The local turn they came into is untouched.
        var local = _f.Handler.GetLocalPlayer()!;
        Assert.Equal(Ludo.Game.Board.Seat.Player.PlayerStat.TURN, local.playerCurrentStat);
        Assert.Equal(Ludo.Game.Board.Seat.Player.ActionStat.DICE_ROLL_INPUT, local.actionStat);
    }

    [Fact]
    public void A_session_that_seats_us_elsewhere_than_the_match_says_leaves_the_match()
    {
        var setup = MatchBoardFixture.Setup();
        var room = _f.Server.Services.Matches.Open(setup, seed: 5);
        // The descriptor claims peer 2 for us; the seat token is peer 1's.
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me", claimedPeer: 2));
        GameObject.FindObjectOfType<Ludo.Game.Match.RTGameStatUIHandler>()!.connectionVerified = static _ => true;
        // The status panel's leave: the server is told, and the landing screen follows.
        Assert.True(_f.RunUntil(() => _f.Host.ActiveScene == Ludo.Game.Match.RTGameStatUIHandler.LeaveScene, 10), _f.Host.ActiveScene);
        Assert.Contains(_f.Host.Errors, e => e.Contains("seated us as peer 1"));
        Assert.False(_f.Session.IsReady);
    }

    [Fact]
    public void Two_players_in_one_match_see_each_others_rolls_moves_and_chat()
    {
        var setup = MatchBoardFixture.Setup("you");
        // Our six and its extra turn's three, then a six for the other player; twos after that.
        var knobs = new MatchTestKnobs { ForceNextRoll = 6 };
        var rolls = new Queue<int>([3, 6]);
        var room = _f.Server.Services.Matches.Open(setup, seed: 11, knobs,
            logic => logic.TurnDealt += (_, _, _) => knobs.ForceNextRoll = rolls.Count > 0 ? rolls.Dequeue() : 2);

        // The other player's device, at the protocol level: its own session and codec, no board.
        var otherSession = new Ludo.Game.Platform.RealTime.RealTimeSession();
        var go = new GameObject("OtherDevice");
        GameObject.DontDestroyOnLoad(go);
        var otherHandler = go.AddComponent<RTSessionHandler>();
        otherHandler.session = otherSession;
        var other = go.AddComponent<RTPacketHandler>();
        other.rtSessionHandler = otherHandler;
        var seen = new List<string>();
        TurnSwitchData? ownTurn = null;
        other.onOpponentDiceRolledPacket += r => seen.Add($"roll {r.peerId} {r.rolledNumber}");
        other.onPegMovedPacket += m => seen.Add($"move {m.peerId}");
        other.onChatMessageRecieved += c => seen.Add($"chat {c.senderPeerId} {c.chatId}");
        other.onTurnUpdatePacket += t =>
        {
            if (t.peerId == 2) ownTurn = t;
        };
        other.StartPacketHandling();
        try
        {
            bool? otherReady = null;
            otherHandler.StartRealTimeGame(new RTPlayer { host = room.Host, port = room.Port, accessToken = room.Seats[1].AccessToken }, ok => otherReady = ok);
            _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
            var manager = _f.Manager!;
            Assert.True(_f.RunUntil(() => manager.gameplayStat == GameplayManager.GameplayStat.PLAY, 30));
            Assert.True(otherReady);

            // Our roll and move reach the other device.
            Assert.True(_f.RunUntil(() => seen.Contains("move 1"), 30, _f.PlayLocalSeat), string.Join(" | ", seen));
            Assert.Contains("roll 1 6", seen);
            Assert.Equal(0, _f.Handler.GetLocalPlayer()!.aiCount);

            // Its roll and move play on our board, on its seat.
            Assert.True(_f.RunUntil(() => ownTurn is not null, 60, _f.PlayLocalSeat), string.Join(" ", _f.Handler.handedOver));
            Assert.True(other.RollDice(2, false));
            Assert.True(_f.RunUntil(() => _f.Handler.handedOver.Contains("ROLL 2"), 10));
            var move = ownTurn!.predictions![0].actions![0];
            Assert.True(other.SendSelectedPeg(move.pegId, 2));
            Assert.True(_f.RunUntil(() => _f.Handler.handedOver.Contains("MOVE 2") && _f.Handler.IsIdle, 10));
            var seat2 = _f.Handler.GetPlayerByPeerId(2)!;
            Assert.Same(seat2.myPath[move.newTilePos], seat2.GetPegById(move.pegId)!.currentTile);

            // Chat both ways: its phrase shows on its seat, ours reaches it.
            other.SendChat(4);
            Assert.True(_f.RunUntil(() => seat2.playerUI!.chatBubble!.IsShowing, 5));
            Assert.Equal(Localization.Translate("key_chat_oops"), seat2.playerUI!.chatBubble!.phraseText!.text);
            _f.Handler.SendAndShowLocalChat(new Ludo.Game.Store.ChatPhrase { id = 3, phrase = "3" });
            Assert.True(_f.RunUntil(() => seen.Contains("chat 1 3"), 5), string.Join(" | ", seen));
            Assert.True(_f.Handler.GetLocalPlayer()!.playerUI!.chatBubble!.IsShowing);
        }
        finally
        {
            otherSession.Disconnect();
            GameObject.Destroy(go);
        }
    }

    [Fact]
    public void The_ping_display_beside_the_network_label_shows_the_match_pings_numbers()
    {
        var setup = MatchBoardFixture.Setup();
        var room = _f.Server.Services.Matches.Open(setup, seed: 9);
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
        var manager = _f.Manager!;
        var display = _f.Host.FindComponent<NetworkPing>(NetworkPing.Name)!;
        Assert.Same(display, _f.Host.FindComponent<InternetStatUIHandler>(InternetStatUI.Name)!.networkPingUI);
        Assert.Equal("", display.currentLatency!.text);

        Assert.True(_f.RunUntil(() => manager.networkPingHandler!.recievedPingCounter > 0, 30), "a ping reply should come");
        _f.Host.Step();
        var ping = manager.networkPingHandler!;
        Assert.Matches(@"^: \d+ ms$", display.currentLatency.text);
        Assert.Equal(": " + ping.averageLatency + " ms", display.avrageLatency!.text);
        Assert.Matches(@"^: -?\d+ ms$", display.timeDelta!.text);
        Assert.Equal(": " + ping.lostPacketCount, display.roughPacketLostCount!.text);
        Assert.Equal(Localization.Translate("key_ping_latency"), _f.Host.ReadText(NetworkPing.Name + "/Latency/Caption"));
        // Once play begins (the clouds gone): beside the label in the strip above the seats, over no other text.
        Assert.True(_f.RunUntil(() => manager.gameplayStat == GameplayManager.GameplayStat.PLAY, 30));
        _f.Host.Advance(MatchBoardScene.CloudSeconds + 0.1f);
        void ClearOfTheRest(string orientation)
        {
            var label = RectTransformUtility.ScreenRect(_f.Host.Find(InternetStatUI.Name)!.rectTransform!);
            var numbers = RectTransformUtility.ScreenRect(display.GetComponent<RectTransform>()!);
            Assert.True(numbers.xMax <= label.xMin && numbers.yMax < Screen.height / 8f, $"{orientation}: {label} {numbers}");
            var covered = GameObject.FindObjectsOfType<Text>()
                .Where(t => t.isActiveAndEnabled && t.text.Length > 0 && t.color.a > 0.05f && t.GetComponentInParent<NetworkPing>() is null
                            && RectTransformUtility.CanvasOf(t.rectTransform) is not null)
                .Where(t => RectTransformUtility.ScreenRect(t.rectTransform) is var r && r.xMin < numbers.xMax && numbers.xMin < r.xMax && r.yMin < numbers.yMax && numbers.yMin < r.yMax)
                .Select(t => orientation + ": " + t.gameObject.name + " " + RectTransformUtility.ScreenRect(t.rectTransform));
            Assert.Empty(covered);
        }
        ClearOfTheRest("portrait");

        // The board turned on its side by the in-game menu.
        _f.Host.TapControl(InGameMenuHandler.MenuButtonName);
        _f.Host.Advance(0.5f);
        _f.Host.TapControl("Orientation");
        Assert.True(_f.RunUntil(() => Screen.orientation == ScreenOrientation.LandscapeLeft, 2));
        Assert.True(_f.RunUntil(() => !manager.cloudClickBlocker!.activeSelf && !manager.cloudAnimator!.gameObject.activeSelf, 3));
        _f.Host.Advance(0.5f);
        ClearOfTheRest("landscape");
    }

    [Fact]
    public void A_dropped_connection_waits_for_the_server_then_reconnects_by_itself_and_play_resumes_on_a_new_session()
    {
        var (setup, manager) = _f.PlayUntilPlay(seed: 9);
        var machine = manager.rTGameStatHandler!;
        int from = _f.Host.Log.Count;
        // The connection states entered since the drop, as the state machine logs them on entry.
        string[] States() => _f.Host.Log.Skip(from).Select(l => System.Text.RegularExpressions.Regex.Replace(l.text, "<[^>]+>", ""))
            .Where(t => t.StartsWith("OnGameIn", StringComparison.Ordinal)).Select(t => t["OnGameIn".Length..]).ToArray();

        int pings = manager.networkPingHandler!.recievedPingCounter;
        Assert.True(_f.RunUntil(() => manager.networkPingHandler.recievedPingCounter > pings, 10), "a ping reply should come while playing");
        from = _f.Host.Log.Count;
        _f.Server.Services.Rooms.Find(setup.MatchId)!.DropConnection(1);
        // The socket's end: the match waits for the server at once, as for one gone silent, with no popup.
        Assert.True(_f.RunUntil(() => machine.currentRTGameStat == RTGameStatHandler.RTGameplayStat.WAITING, 5), string.Join(" ", States()));
        Assert.Equal(["WaitingStat"], States());
        Assert.Equal(1, manager.connectionAttemptCount);

        // The wait runs out: RECONNECT, which the manager answers with a new connect; the room resends the turn and play
        // resumes, with no disconnect popup on the way.
        Assert.True(_f.RunUntil(() => machine.currentRTGameStat == RTGameStatHandler.RTGameplayStat.PLAYING, machine.waitingTimeOut + 10), string.Join(" ", States()));
        Assert.Equal(["WaitingStat", "ReconnectStat", "ReconnectingStat", "PlayingStat"], States());
        Assert.Equal(2, manager.connectionAttemptCount);
        Assert.Empty(Ludo.Game.Foundation.Popups.PopUpManager.Instance!.activePopupList);
        // The manager stays in play: no second start, no second cloud.
        Assert.Equal(GameplayManager.GameplayStat.PLAY, manager.gameplayStat);
        Assert.Single(_f.Host.Log, l => l.text == "Start Game");
        Assert.True(_f.Session.IsReady);
    }
}
