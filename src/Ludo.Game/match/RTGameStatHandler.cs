/*
 * Tracks which phase the match connection is in, and limits how long five of those phases may
 * last. SetRTGameStat and the time-outs' Move both store the new state first and then call
 * OnRTGameplayStatChanged, which cancels the timers and runs that state's entry action. A timed
 * entry action raises its event, cancels timers again and starts its own through WaitForTime; when
 * the wait ends, the callback may Move on, which takes the same path once more.
 * RTGameStatUIHandler subscribes to these events to show its panel and popups, and its Retry comes
 * back in through SetRTGameStat with RECONNECT.
 */
using System.Collections;
using Ludo.Engine;
using Ludo.Game.Analytics;

namespace Ludo.Game.Match;

/// <summary>
/// The connection state of the match session: each state it enters is announced by its own event, and
/// the states that must not last run a time-out on the game clock (CONNECTING 6 s and STARTING 15 s to
/// RECONNECT, RECONNECTING 20 s and RESUMING 15 s to DISCONNECT, WAITING 20 s to RECONNECT). Every state
/// change stops every timer, so a timer that fires late finds another state and does nothing. It opens
/// no connection itself: the match scene moves it and reconnects on RECONNECT.
/// </summary>
public class RTGameStatHandler : Behaviour
{
    public enum RTGameplayStat
    {
        DISABLE = 0,
        CONNECTING = 1,
        /// <summary>
        /// Has no timer, so the machine stays here until a caller moves it on.
        /// </summary>
        RECONNECT = 2,
        RECONNECTING = 3,
        STARTING = 4,
        DISCONNECT = 5,
        RESUMING = 6,
        PLAYING = 7,
        WAITING = 8,
        NO_SERVER_RESPONSE = 9,
        FAIL_RECONNECTION = 10,
    }

    public event Action? onGameInConnectingToServerStat;
    /// <summary>
    /// RTGameStatUIHandler does not subscribe to this one, so entering RECONNECT leaves its panel
    /// as the previous state set it.
    /// </summary>
    public event Action? onGameInReconnecStat;
    public event Action? onGameInReconnectingToServerStat;
    public event Action? onGameInStartingStat;
    public event Action? onGameInPlayingStat;
    public event Action? onGameInDisconnectStat;
    public event Action? onGameInResumingtStat;
    public event Action? onGameInWaitingtStat;
    public event Action? onGameInNoServerResponseStat;
    public event Action? onGameInFailToReconnectStat;

    /// <summary>
    /// The limits, in seconds, are read when a state is entered, so a new value does not alter a
    /// wait already running. They add up along a failing path: 6 s in CONNECTING, then 20 s in
    /// RECONNECTING once a caller enters it, makes at least 26 s before DISCONNECT.
    /// </summary>
    public int connectingTimeOut = 6;
    public int reConnectingTimeOut = 20;
    public int waitingTimeOut = 20;
    public int startingTimeOut = 15;
    public int resumingTimeOut = 15;

    private Routine? _connectingTimer;
    private Routine? _reconnectingTimer;
    private Routine? _waitingTimer;
    private Routine? _startingTimer;
    private Routine? _resumingTimer;

    /// <summary>
    /// Writing this field directly raises no event and leaves the timers running; SetRTGameStat
    /// does the whole change.
    /// </summary>
    public RTGameplayStat currentRTGameStat = RTGameplayStat.DISABLE;

    public void SetRTGameStat(RTGameplayStat stat)
    {
        // Setting the current state again neither repeats its event nor restarts its time limit.
        if (stat == currentRTGameStat) return;
        // Stored before the events go out, so a subscriber that reads the state sees the new one.
        currentRTGameStat = stat;
        OnRTGameplayStatChanged(stat);
    }

    public RTGameplayStat GetCurrentRTGameStat() => currentRTGameStat;

    /// <summary>
    /// Runs the entry action without storing the state. DISABLE has no case, so entering it only
    /// stops the timers.
    /// </summary>
    public void OnRTGameplayStatChanged(RTGameplayStat stat)
    {
        StopTimers();
        switch (stat)
        {
            case RTGameplayStat.CONNECTING: OnGameInConnectingToServerStat(); break;
            case RTGameplayStat.RECONNECT: OnGameInReconnectStat(); break;
            case RTGameplayStat.RECONNECTING: OnGameInReconnectingStat(); break;
            case RTGameplayStat.STARTING: OnGameInStartingStat(); break;
            case RTGameplayStat.DISCONNECT: OnGameInDisconnectStat(); break;
            case RTGameplayStat.RESUMING: OnGameInResumingStat(); break;
            case RTGameplayStat.PLAYING: OnGameInPlayingStat(); break;
            case RTGameplayStat.WAITING: OnGameInWaitingStat(); break;
            case RTGameplayStat.NO_SERVER_RESPONSE: OnGameInNoServerResponse(); break;
            case RTGameplayStat.FAIL_RECONNECTION: OnGameInFailReconnectionStat(); break;
        }
    }

    // ----- entry actions -----

    private void OnGameInConnectingToServerStat()
    {
        Log("OnGameInConnectingToServerStat");
        onGameInConnectingToServerStat?.Invoke();
        // Subscribers run inside the event above and may have started a timer by changing state;
        // clearing again keeps at most one timer alive.
        StopTimers();
        _connectingTimer = StartCoroutine(WaitForTime(connectingTimeOut, OnConnectingTimeOut));
    }

    private void OnGameInReconnectStat()
    {
        Log("OnGameInReconnectStat");
        onGameInReconnecStat?.Invoke();
    }

    private void OnGameInReconnectingStat()
    {
        Log("OnGameInReconnectingStat");
        onGameInReconnectingToServerStat?.Invoke();
        StopTimers();
        _reconnectingTimer = StartCoroutine(WaitForTime(reConnectingTimeOut, OnReconnectingTimeOut));
    }

    private void OnGameInStartingStat()
    {
        Log("OnGameInStartingStat");
        onGameInStartingStat?.Invoke();
        StopTimers();
        _startingTimer = StartCoroutine(WaitForTime(startingTimeOut, OnStartingTimeOut));
    }

    private void OnGameInDisconnectStat()
    {
        Log("OnGameInDisconnectStat");
        onGameInDisconnectStat?.Invoke();
    }

    private void OnGameInResumingStat()
    {
        onGameInResumingtStat?.Invoke();
        Log("OnGameInResumingStat");
        StopTimers();
        _resumingTimer = StartCoroutine(WaitForTime(resumingTimeOut, OnRsumingTimeOut));
    }

    private void OnGameInPlayingStat()
    {
        // ShowDisconnect in RTGameStatUIHandler raises this flag, so play reached after that popup
        // is reported as a retry that worked. The record is shared with that class, hence all
        // three fields are written again before sending.
        if (GameplayManager.isNoNetPopupShown)
        {
            var record = CustomAnalytics.gamePlayNoNet;
            record.No_Internet_Popup = true;
            record.Leave_Press = "";
            record.Retry_Press = "TRUE";
            CustomAnalytics.SendEvent(eAnalyticsEventType.GamePlayNoNet);
        }
        Log("OnGameInPlayingStat");
        onGameInPlayingStat?.Invoke();
    }

    private void OnGameInWaitingStat()
    {
        Log("OnGameInWaitingStat");
        onGameInWaitingtStat?.Invoke();
        StopTimers();
        _waitingTimer = StartCoroutine(WaitForTime(waitingTimeOut, OnWaitTimeOut));
    }

    private void OnGameInNoServerResponse()
    {
        Log("OnGameInNoServerResponse");
        onGameInNoServerResponseStat?.Invoke();
    }

    private void OnGameInFailReconnectionStat()
    {
        Log("OnGameInFailReconnectionStat");
        onGameInFailToReconnectStat?.Invoke();
    }

    // ----- time-outs -----

    public void OnConnectingTimeOut() => TimeOut(RTGameplayStat.CONNECTING, RTGameplayStat.RECONNECT);

    public void OnStartingTimeOut() => TimeOut(RTGameplayStat.STARTING, RTGameplayStat.RECONNECT);

    public void OnReconnectingTimeOut() => TimeOut(RTGameplayStat.RECONNECTING, RTGameplayStat.DISCONNECT);

    public void OnRsumingTimeOut() => TimeOut(RTGameplayStat.RESUMING, RTGameplayStat.DISCONNECT);

    public void OnWaitTimeOut()
    {
        // Unlike the other time-outs this does not ask for WAITING: called in PLAYING, for
        // instance, it would move to RECONNECT too. It relies on StopTimers having cancelled the
        // wait when WAITING was left.
        if (currentRTGameStat != RTGameplayStat.RECONNECT) Move(RTGameplayStat.RECONNECT);
    }

    private void TimeOut(RTGameplayStat expected, RTGameplayStat target)
    {
        // Moves on only if the awaited state still holds: with CONNECTING entered at 0 s and
        // PLAYING at 4 s, a call at 6 s changes nothing.
        if (currentRTGameStat == expected) Move(target);
    }

    private void Move(RTGameplayStat target)
    {
        currentRTGameStat = target;
        OnRTGameplayStatChanged(target);
    }

    public IEnumerator WaitForTime(float seconds, Action? callback)
    {
        yield return new WaitForSeconds(seconds);
        // Must stay the last step: the callback can reach StopTimers, which stops this very
        // routine.
        callback?.Invoke();
    }

    /// <summary>
    /// Only logs; the state and its running timer are left as they are.
    /// </summary>
    public void OnLostServerConnection() => Debug.Log("RTGameStatHandler: the server connection was lost");

    private void StopTimers()
    {
        Stop(ref _connectingTimer);
        Stop(ref _reconnectingTimer);
        Stop(ref _waitingTimer);
        Stop(ref _startingTimer);
        Stop(ref _resumingTimer);
    }

    private void Stop(ref Routine? timer)
    {
        if (timer is null) return;
        StopCoroutine(timer);
        // Cleared so that a later StopTimers does not stop the same routine twice.
        timer = null;
    }

    private static void Log(string name) => Debug.Log("<color=pink>" + name + "</color>");
}
