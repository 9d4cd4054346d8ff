/*
 * Links the match to the real-time session in both directions. StartPacketHandling subscribes to
 * rtSessionHandler, which must be set by then; OnPacketRecieved then picks a decoder by opcode,
 * runs it through Decode and raises the matching event within the same call. AI evaluations have
 * no event of their own: they collect in aiLogs until SaveLog writes them out. The sending methods
 * pack their value into an RTData and share Send, which looks up the session at each call and
 * reports whether it took the packet. OnDestroy ends the subscription.
 */
using System.Globalization;
using Ludo.Engine;
using Ludo.Game.Board;
using Ludo.Game.Foundation;
using Ludo.Game.Platform.RealTime;
using Ludo.Protocol;

namespace Ludo.Game.Match;

/// <summary>
/// Turns the real-time session's packets into the game's records, one event per kind, and the game's
/// choices into packets. A packet that does not decode is logged with its opcode and dropped; nothing
/// thrown by a decoder leaves the receive path.
/// </summary>
public class RTPacketHandler : Behaviour, IRTPacketHandler
{
    /// <summary>
    /// Raised before the packet is looked at, pings included, so it also counts packets that are
    /// then dropped as unreadable.
    /// </summary>
    public event Action? onAnyPacketRecieved;
    /// <summary>
    /// Raised before decoding too, for each opcode but Ping, even one the switch has no case for.
    /// </summary>
    public event Action? onAnyGamePlayPacketRecieved;
    public event Action<TurnSwitchData>? onTurnUpdatePacket;
    public event Action<SnapShot>? onSnapShotPacket;
    public event Action<OpponentRoll>? onOpponentDiceRolledPacket;
    public event Action<PegMove>? onPegMovedPacket;
    public event Action<GameOverData>? onGameOverPacket;
    public event Action<OpponentMatchResult>? onUpdateOpponentMatchResult;
    public event Action<ChatMessage>? onChatMessageRecieved;
    public event Action<DiceChangeMessage>? onDiceChangetMessageRecieved;
    public event Action<PingResult>? onPingResponse;
    public event Action<UndoRefused>? onUndoRefused;

    /// <summary>
    /// Grows by one for each readable AiCalResponse; SaveLog empties it after a successful write.
    /// </summary>
    public readonly List<AIResult> aiLogs = new();

    /// <summary>
    /// Serves both directions: StartPacketHandling listens to it and Send takes its Session. While
    /// it is null, nothing is received and Send returns false.
    /// </summary>
    public RTSessionHandler? rtSessionHandler;

    /// <summary>Called once when the board is ready; packets before it reach nobody.</summary>
    public void StartPacketHandling()
    {
        // The match stops while the window is minimised (not merely unfocused: two windows on one machine play each other).
        Application.runInBackground = false;
        Debug.Log("Start RTLogicHandler");
        if (rtSessionHandler == null)
        {
            Debug.LogError("RTPacketHandler: no session handler to listen to");
            return;
        }
        // Removing first keeps a repeated call from subscribing twice, which would raise each
        // event twice per packet. Removing a handler that was not added does nothing.
        rtSessionHandler.onPacketRecieved -= OnPacketRecieved;
        rtSessionHandler.onPacketRecieved += OnPacketRecieved;
    }

    /// <summary>
    /// The session handler's event holds a reference to this object, so without this step a
    /// destroyed handler would go on receiving packets.
    /// </summary>
    protected override void OnDestroy()
    {
        if (rtSessionHandler != null) rtSessionHandler.onPacketRecieved -= OnPacketRecieved;
    }

    public void OnPacketRecieved(RTPacket packet)
    {
        onAnyPacketRecieved?.Invoke();
        var d = packet.Data;
        if (packet.OpCode == OpCodes.Ping)
        {
            if (Decode(packet, PacketDecoders.Ping) is { } ping) onPingResponse?.Invoke(ping);
            return;
        }
        onAnyGamePlayPacketRecieved?.Invoke();
        switch (packet.OpCode)
        {
            case OpCodes.Turn:
                {
                    // The snapshot travels nested under key 10 of the turn packet. Without it
                    // neither event is raised, since the turn is decoded only after the snapshot.
                    if (d.GetRTData(10) is not { } nested)
                    {
                        Debug.LogError($"RTPacketHandler: packet {packet.OpCode} dropped: key 10 (the snapshot) is missing ({d})");
                        return;
                    }
                    // The lambda ignores its argument and decodes the nested data; the outer
                    // packet is still passed so that a failure is logged with its opcode and whole
                    // content.
                    if (Decode(packet, _ => PacketDecoders.Snapshot(nested)) is not { } snapshot) return;
                    Debug.Log("OnSnapRecieved   " + GameJson.Serialize(snapshot));
                    onSnapShotPacket?.Invoke(snapshot);
                    // The snapshot has been delivered by now, so if the turn part cannot be read,
                    // subscribers have the new board but get no turn.
                    if (Decode(packet, PacketDecoders.Turn) is not { } turn) return;
                    Debug.Log("Turn Player   " + GameJson.Serialize(turn));
                    onTurnUpdatePacket?.Invoke(turn);
                    break;
                }
            case OpCodes.DiceResponse:
                if (Decode(packet, PacketDecoders.Roll) is not { } roll) return;
                Debug.Log("OnOpponentDiceRolled   " + GameJson.Serialize(roll));
                onOpponentDiceRolledPacket?.Invoke(roll);
                break;
            case OpCodes.PegMove:
                if (Decode(packet, PacketDecoders.PegMove) is not { } move) return;
                Debug.Log("onPegMoved " + GameJson.Serialize(move));
                onPegMovedPacket?.Invoke(move);
                break;
            case OpCodes.GameOver:
                // The raw text under key 1 is logged before decoding, so a record that fails to
                // decode can still be found in the log.
                Debug.Log("GameOverpacketData : " + d.GetString(1));
                if (Decode(packet, PacketDecoders.GameOver) is not { } over)
                {
                    Debug.LogError("RTPacketHandler: THE GAME-OVER RECORD COULD NOT BE READ; the match has no result");
                    return;
                }
                // The server's deal closes a fixed time after it sent the record, wherever the player is by then.
                over.matchCompleteDeal.arrivedAt = Time.realtimeSinceStartupAsDouble;
                onGameOverPacket?.Invoke(over);
                break;
            case OpCodes.AiCalResponse:
                if (Decode(packet, PacketDecoders.AiEvaluation) is { } ai) aiLogs.Add(ai);
                break;
            case OpCodes.UpdateResult:
                Debug.Log("OnOpponetMatchResult   " + packet);
                if (Decode(packet, PacketDecoders.SeatResult) is { } result) onUpdateOpponentMatchResult?.Invoke(result);
                break;
            case OpCodes.ChatResponse:
                Debug.Log("OnChatMessageRecieved   " + packet);
                if (Decode(packet, PacketDecoders.Chat) is { } chat)
                {
                    chat.senderPeerId = TransportSender(packet, chat.senderPeerId);
                    onChatMessageRecieved?.Invoke(chat);
                }
                break;
            case OpCodes.UndoRefused:
                Debug.LogWarning("OnUndoRefused   " + packet);
                if (Decode(packet, PacketDecoders.UndoRefused) is { } refused) onUndoRefused?.Invoke(refused);
                break;
            case OpCodes.DiceChange:
                Debug.Log("OnChangeDiceRecieved   " + packet);
                if (Decode(packet, PacketDecoders.DiceChange) is { } dice)
                {
                    dice.senderPeerId = TransportSender(packet, dice.senderPeerId);
                    onDiceChangetMessageRecieved?.Invoke(dice);
                }
                break;
        }
    }

    /// <summary>The seat a chat or dice change came from: the transport's sender when a peer relayed it, else the server's key 1.</summary>
    private static int TransportSender(RTPacket packet, int claimed)
    {
        // Sender 0 leaves the claimed seat standing: sender 0 with claim 2 gives 2. Sender 3 with
        // claim 3 gives 3 silently; sender 3 with claim 2 gives 3 and a warning.
        if (packet.Sender == 0 || packet.Sender == claimed) return claimed;
        Debug.LogWarning($"RTPacketHandler: packet {packet.OpCode} from peer {packet.Sender} names peer {claimed}; the sender is kept");
        return packet.Sender;
    }

    /// <summary>
    /// Turns a decoder's FormatException into an error log and null, so one malformed packet does
    /// not stop the handling of later ones. T is limited to classes so that null can stand for a
    /// dropped packet; callers test for it and raise nothing.
    /// </summary>
    private static T? Decode<T>(RTPacket packet, Func<RTData, T?> decoder) where T : class
    {
        try
        {
            return decoder(packet.Data);
        }
        catch (FormatException e)
        {
            Debug.LogError($"RTPacketHandler: packet {packet.OpCode} dropped: {e.Message} ({packet.Data})");
            return null;
        }
    }

    // ----- the decoders, usable on their own -----

    public static SnapShot TranslateSnapPacket(RTData rtData) => PacketDecoders.Snapshot(rtData);

    /// <summary>
    /// Calls the decoder without Decode, so a FormatException reaches the caller instead of
    /// becoming null.
    /// </summary>
    public static TurnSwitchData TranslateTurnpacketData(RTData turnPacketData) => PacketDecoders.Turn(turnPacketData);

    public static void TranslatePredictionPacket(RTData rtData, List<Prediction> predictions, int predictionPacketCounter) =>
        PacketDecoders.Predictions(rtData, predictions, predictionPacketCounter);

    public static PegMove TranslatePegMovePacket(RTData rtPacket) => PacketDecoders.PegMove(rtPacket);

    // ----- sending -----

    public bool RollDice(int peerId, bool wasUndoClicked) =>
        Send(OpCodes.DiceRequest, DeliveryIntent.RELIABLE, RTData.Get().SetInt(1, wasUndoClicked ? 1 : 0), [peerId]);

    /// <summary>
    /// The result of Send is not passed on, so a choice that could not be sent shows only in the
    /// log.
    /// </summary>
    public void SetGameEndChoice(int choice)
    {
        Debug.Log("RtPacket Send Choice " + choice);
        Send(OpCodes.GameEndChoice, DeliveryIntent.RELIABLE, RTData.Get().SetInt(1, choice), []);
    }

    public void SetCheatNumber(int number) =>
        Send(OpCodes.DiceCheat, DeliveryIntent.RELIABLE, RTData.Get().SetInt(1, number), []);

    public void SetBoatMode(bool isBotEnable)
    {
        Debug.Log("RtPacket Send BOT " + (isBotEnable ? "True" : "False"));
        Send(OpCodes.BotModeChange, DeliveryIntent.RELIABLE, RTData.Get().SetInt(1, isBotEnable ? 1 : 0), []);
    }

    public bool SendSelectedPeg(int id, int peerId) =>
        Send(OpCodes.PegSelectRequest, DeliveryIntent.RELIABLE, RTData.Get().SetInt(1, id), [peerId]);

    public void SetBoardTo() => Send(OpCodes.SetBoardToRequest, DeliveryIntent.RELIABLE, RTData.Get(), []);

    public void SendChat(int id) => Send(OpCodes.ChatRequest, DeliveryIntent.RELIABLE, RTData.Get().SetInt(1, id), []);

    /// <summary>
    /// A null id is sent as empty text, so key 1 is still set.
    /// </summary>
    public void ChangeDice(string diceId) =>
        Send(OpCodes.DiceChange, DeliveryIntent.RELIABLE, RTData.Get().SetString(1, diceId ?? ""), []);

    /// <summary>The only unreliable packet: the caller's epoch milliseconds and the ping id, both 64-bit, to peer 0.</summary>
    public bool Ping(long epochTime, int pingId) =>
        Send(OpCodes.Ping, DeliveryIntent.UNRELIABLE, RTData.Get().SetLong(1, epochTime).SetLong(2, pingId), [0]);

    /// <summary>Sends nothing: the session stays up until the next match's session start.</summary>
    public void LeaveMatch() { }

    /// <summary>
    /// Takes over data and disposes it on each path, also when SendData throws, so a caller must
    /// not use it afterwards. The result is false without a session, otherwise SendData's own
    /// answer.
    /// </summary>
    private bool Send(int opCode, DeliveryIntent intent, RTData data, int[] targets)
    {
        var session = rtSessionHandler != null ? rtSessionHandler.Session : null;
        bool sent = false;
        try
        {
            sent = session is not null && session.SendData(opCode, intent, data, targets);
        }
        finally
        {
            data.Dispose();
        }
        // The ping goes on every two seconds while the session is down and coming back: not an error then.
        if (!sent && opCode == OpCodes.Ping) Debug.LogDebug("RtPacket 151 not sent: the real-time session is not connected");
        else if (!sent) Debug.LogError($"RtPacket {opCode} not sent: the real-time session is not connected");
        return sent;
    }

    /// <summary>Appends the AI evaluations to a file named by the UTC time in the data folder, then forgets them.</summary>
    public string? SaveLog()
    {
        if (aiLogs.Count == 0) return null;
        // The name goes down to the minute, so two saves in the same minute share a file, the
        // second JSON text following the first. The invariant culture keeps the month's name the
        // same whatever the machine's language.
        var name = DateTime.UtcNow.ToString("HH_mm(dd_MMMM_yyyy)", CultureInfo.InvariantCulture) + ".dat";
        var path = Path.Combine(Application.persistentDataPath, name);
        var all = new AICalculations { calculations = aiLogs.Select(ObjectCopier.Clone).ToList() };
        try
        {
            File.AppendAllText(path, GameJson.Serialize(all), System.Text.Encoding.UTF8);
        }
        catch (IOException e)
        {
            // Returning before the list is cleared keeps the evaluations, so the next SaveLog
            // tries to write them again.
            Debug.LogError($"RTPacketHandler: the AI log {path} was not written: {e.Message}");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Debug.LogError($"RTPacketHandler: the AI log {path} was not written: {e.Message}");
            return null;
        }
        aiLogs.Clear();
        return path;
    }
}
