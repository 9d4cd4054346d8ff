using Ludo.Engine;
using Ludo.Game.Board.Seat;
using Ludo.Game.Content;
using Ludo.Game.Foundation;
using Ludo.Game.Match;
using Ludo.Game.Platform.Backend;
using Ludo.Server.Match;
using Ludo.Game.Tests.Seat;

namespace Ludo.Game.Tests.Match;

/// <summary>
/// The seats' dice in "MatchBoard" against the real server's room: the local seat's roll in its box,
/// a skin picked during the match (shown, announced to the other device) and a skin announced by the
/// other device (taken when the dice catalogue has it, refused otherwise).
/// </summary>
public sealed class MatchDiceTests : IDisposable
{
    private readonly MatchBoardFixture _f = new();

    private readonly List<GameBackendClient> _clients = new();

    public void Dispose()
    {
        foreach (var c in _clients) c.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _f.Dispose();
    }

    /// <summary>The face numbers of the cube's faces in its face order (front, back, up, down, right, left).</summary>
    private static readonly int[] FaceNumbers = [1, 6, 2, 5, 3, 4];

    private static Ludo.Game.Board.Dice.Dice BoxDice(Player seat) => seat.playerUI!.diceBox!.dice!;

    private static CubeRenderer Cube(Ludo.Game.Board.Dice.Dice dice) => dice.diceObj!.GetComponentInChildren<CubeRenderer>(true)!;

    /// <summary>The skin of a dice model, read from its face pictures ("d2_face1" is skin d2).</summary>
    private static string SkinOf(GameObject model) => model.GetComponentInChildren<CubeRenderer>(true)!.faces[0]!.name.Split('_')[0];

    /// <summary>The face the seat's box shows towards the player.</summary>
    private static int FaceUp(Player seat) => FaceNumbers[Cube(BoxDice(seat)).FrontFace(Camera.main!)];

    /// <summary>The skin the seat's box draws.</summary>
    private static string SkinShown(Player seat) => SkinOf(BoxDice(seat).diceObj!.gameObject);

    private void PlayUntilPlay()
    {
        var manager = _f.Manager!;
        Assert.True(_f.RunUntil(() => manager.gameplayStat == GameplayManager.GameplayStat.PLAY && !manager.cloudClickBlocker!.activeSelf, 30),
            "play should begin: " + manager.gameplayStat);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_two_seat_match_the_local_dice_keeps_its_roll_in_its_box_after_the_turn_until_the_opponent_rolls(bool landscape)
    {
        var setup = MatchBoardFixture.Setup(2);
        var room = _f.Server.Services.Matches.Open(setup, seed: 7);
        _f.Play(MatchBoardFixture.Descriptor(setup, room, "me"));
        PlayUntilPlay();
        var local = _f.Handler.GetLocalPlayer()!;
        var opponent = _f.Handler.players.Single(p => !p.isLocal);
        Assert.Same(_f.Handler.diceHandler!.DiceAt(local.diceType, false), BoxDice(local));
        if (landscape)
        {
            // The board turned from the in-game menu: the seat cards still hold the dice.
            ((InGameMenuHandler)_f.Manager!.inGameMenu!).OnOrientationChanged();
            Assert.True(_f.RunUntil(() => _f.Handler.diceHandler.isInLandscape && !_f.Manager.cloudClickBlocker!.activeSelf, 10), "the board should turn");
        }

        int? rolled = null;
        int turnsSeen = 0, framesAfterTurn = 0;
        bool Watch()
        {
            if (local.playerCurrentStat == Player.PlayerStat.TURN && local.actionStat == Player.ActionStat.DICE_ROLL_INPUT) rolled = null;
            else if (local.playerCurrentStat == Player.PlayerStat.TURN && local.actionStat == Player.ActionStat.DICE_ROLL) rolled = local.turnData!.rolledNumber;
            else if (rolled is { } n && local.playerCurrentStat != Player.PlayerStat.TURN)
            {
                if (opponent.actionStat == Player.ActionStat.DICE_ROLL)
                {
                    // The next roll on the board takes the box's dice away.
                    Assert.False(local.playerUI!.diceBox!.ShowsDice, "the opponent's roll should put the local dice away");
                    Assert.True(opponent.playerUI!.diceBox!.ShowsDice);
                    rolled = null;
                    turnsSeen++;
                }
                else
                {
                    Assert.True(local.playerUI!.diceBox!.ShowsDice, $"after its roll of {n} the local box should show the dice ({local.playerCurrentStat}, opponent {opponent.playerCurrentStat})");
                    Assert.Equal(n, FaceUp(local));
                    // The turn is over: the card asks for nothing.
                    Assert.Equal("", local.playerUI.actionLabelText!.text);
                    framesAfterTurn++;
                }
            }
            return turnsSeen >= 3;
        }

        Assert.True(_f.RunUntil(Watch, 240, _f.PlayLocalSeat), "three local turns and the opponent's rolls after them: " + string.Join(" ", _f.Handler.handedOver.TakeLast(8)));
        Assert.True(framesAfterTurn > 0);
    }

    [Fact]
    public void Once_a_roll_has_landed_each_seats_box_shows_its_own_skin_and_no_classic_face()
    {
        // The local skin as the lobby's store left it, the bot's as the descriptor names it.
        PlayerPrefs.SetString(GameKeys.CURRENT_DICE_ID, "d2");
        var setup = MatchBoardFixture.Setup(2);
        var room = _f.Server.Services.Matches.Open(setup, seed: 7);
        var match = MatchBoardFixture.Descriptor(setup, room, "me");
        match.matchData!.participants!.Single(p => p.isBot).scriptData!.SELECTED_DICE_ID = "d1";
        _f.Play(match);
        PlayUntilPlay();
        var local = _f.Handler.GetLocalPlayer()!;
        var bot = _f.Handler.players.Single(p => !p.isLocal);
        var skins = new Dictionary<Player, string> { [local] = "d2", [bot] = "d1" };
        var classic = Enumerable.Range(0, 7).Select(n => SeatSprites.DiceFace(n).texture).ToHashSet();

        var checkedSeats = new HashSet<Player>();
        var wasRolling = new HashSet<Player>();
        void Check(Player seat)
        {
            string skin = skins[seat];
            int n = seat.playerUI!.currentDiceResult;
            // Every dice face drawn in the box is the seat's skin; nothing of the classic flat faces is.
            var cubeFaces = GameObject.FindObjectsOfType<CubeRenderer>(includeInactive: true)
                .SelectMany(c => c.faces).Where(f => f?.texture is not null).DistinctBy(f => f!.texture).ToDictionary(f => f!.texture!, f => f!.name);
            var well = RectTransformUtility.ScreenRect((RectTransform)seat.playerUI.diceResultRenderer!.transform.parent!);
            var inBox = QuadRecorder.Frame().Where(q => q.Texture is not null && well.Contains(q.Bounds.center)).ToList();
            var drawnFaces = inBox.Where(q => cubeFaces.ContainsKey(q.Texture!)).Select(q => cubeFaces[q.Texture!]).ToList();
            Assert.NotEmpty(drawnFaces);
            Assert.All(drawnFaces, name => Assert.StartsWith(skin + "_face", name));
            Assert.DoesNotContain(inBox, q => classic.Contains(q.Texture!));
            // The flat face the box falls back on, when no cube shows, is the skin's face of the roll too (a roll
            // that ended the turn at once has put it back to the empty slot).
            if (seat.playerCurrentStat != Player.PlayerStat.TURN) return;
            Assert.Equal($"{skin}_face{n}", seat.playerUI.diceResultRenderer.sprite?.name);
            checkedSeats.Add(seat);
        }
        bool Watch()
        {
            foreach (var seat in skins.Keys)
            {
                if (seat.actionStat == Player.ActionStat.DICE_ROLL) wasRolling.Add(seat);
                else if (wasRolling.Remove(seat) && seat.playerUI!.diceBox!.ShowsDice) Check(seat);
            }
            return checkedSeats.Count == 2;
        }
        Assert.True(_f.RunUntil(Watch, 240, _f.PlayLocalSeat), "both seats should roll: " + string.Join(" ", _f.Handler.handedOver.TakeLast(8)));
    }

    [Fact]
    public void A_skin_picked_during_the_match_shows_on_the_local_dice_and_reaches_the_other_device_whose_skins_change_its_seat()
    {
        var us = LogIn("seat-dice-us");
        var them = LogIn("seat-dice-them");
        Buy(us, "dice_ruby");
        Buy(them, "dice_ocean");
        var two = MatchBoardFixture.Setup(2, them.UserId);
        var setup = two with { Seats = [two.Seats[0] with { PlayerId = us.UserId }, two.Seats[1]] };
        var room = _f.Server.Services.Matches.Open(setup, seed: 7);
        using var other = new OtherDevice(room, 1);
        var heard = new List<(int sender, string? dice)>();
        other.Codec.onDiceChangetMessageRecieved += d => heard.Add((d.senderPeerId, d.diceId));
        _f.Play(MatchBoardFixture.Descriptor(setup, room, us.UserId!));
        PlayUntilPlay();
        Assert.True(other.Ready);
        var arrived = new List<(int sender, string? dice)>();
        _f.Codec.onDiceChangetMessageRecieved += d => arrived.Add((d.senderPeerId, d.diceId));
        var local = _f.Handler.GetLocalPlayer()!;
        var seat2 = _f.Handler.GetPlayerByPeerId(2)!;
        // No skin was ever chosen: both dice are the board's own.
        Assert.Null(GameSetup.instance!.CurrentDiceId);
        Assert.Null(local.myPDice);

        // Picked in the in-match store: written, loaded for the local seat's dice, announced.
        GameSetup.instance.CurrentDiceId = "d1";
        Assert.Equal("d1", PlayerPrefs.GetString(GameKeys.CURRENT_DICE_ID));
        var skin = local.myPDice!;
        Assert.Equal("d1", SkinOf(skin));
        Assert.Same(skin.transform, BoxDice(local).newDiceObj);
        _f.Deliver(() => heard.Contains((1, "d1")), "our skin on the other device");

        // The next roll of the local seat shows it in its box, and it stays after the turn.
        Assert.True(_f.RunUntil(() => local.playerCurrentStat == Player.PlayerStat.TURN && local.actionStat == Player.ActionStat.DICE_ROLL, 120, _f.PlayLocalSeat),
            "the local seat should roll");
        Assert.Same(skin.transform, BoxDice(local).diceObj);
        Assert.True(_f.RunUntil(() => local.playerCurrentStat != Player.PlayerStat.TURN, 30, _f.PlayLocalSeat));
        Assert.True(local.playerUI!.diceBox!.ShowsDice);
        Assert.Equal("d1", SkinShown(local));

        // The other device's skin goes to its seat; one it did not buy never leaves the server.
        other.Codec.ChangeDice("d3");
        other.Codec.ChangeDice("d2");
        other.Codec.ChangeDice("d3");
        _f.Deliver(() => arrived.Count == 2, "the other device's skins");
        Assert.Equal([(2, "d3"), (2, "d3")], arrived);
        var theirs = seat2.myPDice!;
        Assert.Equal("d3", SkinOf(theirs));
        Assert.Same(theirs.transform, BoxDice(seat2).newDiceObj);

        // Should a peer's packet name a skin the dice catalogue does not have, whatever it looks like, the seat refuses
        // it with a log and keeps its skin.
        foreach (var bad in new[] { "d99", "../dices/d1", "" })
            _f.Codec.OnPacketRecieved(FakeRealTimeSession.Packet(118, "{\"1\":{\"i\":2},\"2\":{\"s\":\"" + bad + "\"}}", sender: 2));
        Assert.Equal(3, _f.Host.Errors.Count(e => e.Contains("refused the dice skin") && e.Contains("peer 2")));
        Assert.Contains(_f.Host.Errors, e => e.Contains("refused the dice skin 'd99'"));
        Assert.Same(theirs, seat2.myPDice);
        Assert.Same(theirs.transform, BoxDice(seat2).newDiceObj);
        // Our own skin is untouched by theirs.
        Assert.Same(skin, local.myPDice);

        // A skin that the downloaded catalogue adds beyond the built-in ones is one the match knows: it is loaded, not refused.
        AllDiceSO.Shared.allDicefiledata.Add(new UniqueDiceData { diceId = "d5", productId = "dice_sunset", prefabName = "dice_d5" });
        _f.Codec.OnPacketRecieved(FakeRealTimeSession.Packet(118, "{\"1\":{\"i\":2},\"2\":{\"s\":\"d5\"}}", sender: 2));
        Assert.DoesNotContain(_f.Host.Errors, e => e.Contains("refused the dice skin 'd5'"));
    }

    /// <summary>A device of its own against the fixture's server, logged in.</summary>
    private GameBackendClient LogIn(string device)
    {
        var client = new GameBackendClient(_f.Url, device);
        _clients.Add(client);
        client.SetEnabled(true);
        Assert.True(_f.Host.RunUntil(() => client.Available), "the backend client should connect");
        AuthenticationResponse? login = null;
        client.DeviceAuthentication(new DeviceAuthenticationRequest(), r => login = r);
        Assert.True(_f.Host.RunUntil(() => login is not null), "the login should be answered");
        Assert.False(login!.HasErrors, login.Errors?.ToJsonString());
        return client;
    }

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private LogEventResponse Send(GameBackendClient client, LogEventRequest request)
    {
        LogEventResponse? reply = null;
        client.LogEvent(request, r => reply = r);
        Assert.True(_f.Host.RunUntil(() => reply is not null), request.eventKey + " should be answered");
        Assert.False(reply!.HasErrors, request.eventKey + ": " + reply.Errors?.ToJsonString());
        return reply;
    }

    /// <summary>The player buys the skin with coins (the wallet topped up first) and makes it its dice, as the lobby's store does.</summary>
    private void BuyAndChoose(GameBackendClient client, string product, string diceId)
    {
        Buy(client, product);
        Send(client, new LogEventRequest(GameKeys.GS_EVENT_CHANGE_DICE).SetEventAttribute("diceid", diceId));
    }

    /// <summary>The player buys the skin with coins, the wallet topped up first.</summary>
    private void Buy(GameBackendClient client, string product)
    {
        using (var c = _f.Server.Services.Database.Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "UPDATE wallets SET coins = 20000 WHERE player_id = $p";
            cmd.Parameters.AddWithValue("$p", client.UserId);
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        Send(client, new LogEventRequest("Purchase").SetEventAttribute("receipt", "").SetEventAttribute("productId", product)
            .SetEventAttribute("purchaseType", "coins"));
    }

    [Fact]
    public void The_skins_chosen_in_the_lobby_come_in_the_next_matchs_descriptor_and_show_on_both_seats()
    {
        var theirs = LogIn("seat-dice-them");
        var ours = LogIn("seat-dice-us");
        BuyAndChoose(theirs, "dice_ruby", "d1");
        BuyAndChoose(ours, "dice_ocean", "d3");
        // Our device keeps the choice as the lobby's store left it.
        PlayerPrefs.SetString(GameKeys.CURRENT_DICE_ID, "d3");
        // The matchmaker's room with fixed dice, so that both seats roll within the game time below (a drawn
        // seed can let the other seat's timed-out turns, sixes among them, fill it).
        _f.Server.Services.Matches.KnobsForTests = _ => new MatchTestKnobs { Seed = 7 };

        var found = new Dictionary<GameBackendClient, Lobby.Match>();
        foreach (var client in new[] { theirs, ours })
        {
            var me = client;
            me.ScriptMessageReceived += m =>
            {
                if (m.ExtCode == "CustomMatchFound") found[me] = GameJson.Deserialize<Lobby.Match>(m.Data.ToJsonString())!;
            };
            Send(me, new LogEventRequest("MakeMatch_New").SetEventAttribute("requestdata", "{\"betBlockId\":\"1\",\"matchType\":0,\"isClassic\":1}"));
        }
        Assert.True(_f.Host.RunUntil(() => found.Count == 2), "the two players should be matched");
        var match = found[ours];
        var people = match.matchData!.participants!;
        Assert.Equal(2, people.Count);
        var us = people.Single(p => p.id == ours.UserId);
        var them = people.Single(p => p.id == theirs.UserId);
        Assert.Equal(("d3", "d1"), (us.scriptData!.SELECTED_DICE_ID, them.scriptData!.SELECTED_DICE_ID));

        var mine = found[theirs];
        using var other = new OtherDevice(mine.host!, mine.port, mine.accessToken!);
        _f.Play(match);
        PlayUntilPlay();
        var local = _f.Handler.GetLocalPlayer()!;
        var seat2 = _f.Handler.GetPlayerByPeerId(them.peerId)!;
        Assert.Equal(("d3", "d1"), (SkinOf(local.myPDice!), SkinOf(seat2.myPDice!)));
        Assert.Same(local.myPDice!.transform, BoxDice(local).newDiceObj);
        Assert.Same(seat2.myPDice!.transform, BoxDice(seat2).newDiceObj);

        // Each seat's box shows its skin once its dice rolled (the other player's turns the server plays when they time out).
        bool ShownAfterRoll(Player seat, string skin) => seat.playerUI!.diceBox!.ShowsDice && BoxDice(seat).diceObj == seat.myPDice!.transform && SkinShown(seat) == skin;
        bool localSeen = false, theirsSeen = false;
        Assert.True(_f.RunUntil(() => (localSeen |= ShownAfterRoll(local, "d3") && local.actionStat != Player.ActionStat.DICE_ROLL_INPUT)
            & (theirsSeen |= ShownAfterRoll(seat2, "d1")), 240, _f.PlayLocalSeat),
            $"both skins should show after a roll (ours {localSeen}, theirs {theirsSeen}): " + string.Join(" ", _f.Handler.handedOver.TakeLast(8)));
    }
}
