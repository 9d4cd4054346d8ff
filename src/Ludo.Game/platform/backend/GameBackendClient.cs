/*
 * Matches replies to requests by id over a socket that a background loop keeps open. SetEnabled
 * starts RunAsync, which connects, resumes a held session, reads until the socket ends, fails that
 * socket's requests and waits before trying again. Send registers a request in _pending before it
 * goes out; the reply, the timer and the failure paths compete to remove the entry, and the one
 * that succeeds gives the answer. A refused session goes through LogInAgain, whose login is shared
 * by the requests waiting on it. _gate guards the switch, address, socket, stored login and
 * renewal. Requests made before a socket is up are answered with a connection error.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Platform.RealTime;

namespace Ludo.Game.Platform.Backend;

/// <summary>
/// The game-backend client over one WebSocket to the game server. Requests carry the session token of
/// the last good login; each is answered once, by the server or, failing that, by the client itself
/// (a time-out or a lost connection), and every answer, push and availability change is delivered on
/// the engine's main thread. When the server no longer knows the session (it expired, or the device
/// logged in elsewhere), the client repeats its last good login and asks once more, unseen by the player.
/// </summary>
public sealed class GameBackendClient : IGameBackend, IBackendConnection, IAuthenticationService, ILogEventService,
    IScriptMessageService, ILeaderboardService, IAsyncDisposable
{
    private const int MaxMessageBytes = 4 * 1024 * 1024;
    private static readonly TimeSpan s_connectTimeout = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan s_maxRetryDelay = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Guards the fields that several threads change together. Completions and network calls are
    /// kept outside it, apart from aborting a socket that arrives after a switch off.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Requests awaiting an answer, by request id. Removing an entry is the claim to answer it, so
    /// a reply and a time-out that meet cannot both do so.
    /// </summary>
    private readonly ConcurrentDictionary<string, Pending> _pending = new();
    private readonly string _deviceId;
    private RealTimeSession? _realTime;
    private string _serverUrl;
    private bool _enabled;
    /// <summary>
    /// Goes up with each switch on or off, so that queued availability reports can be told apart
    /// from those of the present connection.
    /// </summary>
    private int _generation;
    private CancellationTokenSource? _loop;
    private JsonSocket? _socket;
    /// <summary>
    /// Completed by Reconnect to end a retry wait. Its continuations run asynchronously because it
    /// is completed while _gate is held.
    /// </summary>
    private TaskCompletionSource _wake = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _nextRequestId;
    private int _loginsUnanswered;
    /// <summary>
    /// Read and written from several threads without _gate, hence volatile. Requests copy it once,
    /// so that a refusal can be matched with the token that was really sent.
    /// </summary>
    private volatile string? _authToken;
    private volatile string? _userId;
    /// <summary>
    /// Written only on the main thread, by the action PostAvailability queues, so it may lag behind
    /// the socket's real state.
    /// </summary>
    private bool _available;
    // The last good login as sent (without its id and token), to repeat when the session is refused.
    private JsonObject? _login;
    /// <summary>
    /// Set while a repeated login is under way and null otherwise; requests refused meanwhile wait
    /// on its task.
    /// </summary>
    private TaskCompletionSource<bool>? _renewal;

    public GameBackendClient(string serverUrl, string deviceId)
    {
        ArgumentException.ThrowIfNullOrEmpty(deviceId);
        _serverUrl = CheckUrl(serverUrl);
        _deviceId = deviceId;
    }

    public IBackendConnection Connection => this;
    public IAuthenticationService Authentication => this;
    public ILogEventService LogEvents => this;
    public IScriptMessageService Messages => this;
    public ILeaderboardService Leaderboards => this;
    public IRealTimeSession RealTime => _realTime ??= new RealTimeSession();

    // ---- connection ----

    public string ServerUrl
    {
        get { lock (_gate) return _serverUrl; }
        set
        {
            // Checked before anything changes, so a bad address throws and leaves the present
            // connection alone. The comparison below uses the shortened form, so a different path
            // alone causes no restart.
            string url = CheckUrl(value);
            bool restart;
            lock (_gate)
            {
                if (url == _serverUrl) return;
                _serverUrl = url;
                restart = _enabled;
            }
            if (restart)
            {
                // Off and on again ends the old loop and socket; requests waiting there are
                // answered with a connection error, not carried over to the new address.
                SetEnabled(false);
                SetEnabled(true);
            }
        }
    }

    /// <summary>How often the connected socket pings the server, so that it stays open however long the player waits.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = JsonSocket.DefaultKeepAlive;

    public bool Available => _available;
    public bool Enabled { get { lock (_gate) return _enabled; } }
    public event Action<bool>? AvailabilityChanged;
    public event Action<ScriptMessage>? ScriptMessageReceived;
    public event Action<JsonObject>? SessionResumed;
    public string? UserId => _userId;
    public int LoginsUnanswered => Volatile.Read(ref _loginsUnanswered);

    public void SetEnabled(bool enabled)
    {
        JsonSocket? socket = null;
        lock (_gate)
        {
            if (_enabled == enabled) return;
            _enabled = enabled;
            int generation = ++_generation;
            if (enabled)
            {
                _loop = new CancellationTokenSource();
                // Taken here and not inside the task, since _loop may already be null or belong to
                // a later switch on when the task starts.
                var token = _loop.Token;
                _ = Task.Run(() => RunAsync(generation, token));
            }
            else
            {
                _loop?.Cancel();
                _loop = null;
                socket = _socket;
                _socket = null;
                PostAvailability(generation, false);
            }
        }
        if (socket is not null)
        {
            // Requests are failed before the close, so they report "CLOSED" and not the "LOST"
            // that the loop gives once its receive ends.
            FailPending(socket, BackendResponse.ConnectionError, "CLOSED");
            _ = socket.CloseAsync();
        }
    }

    /// <summary>
    /// Cuts short a retry wait in progress. It does not touch a working connection.
    /// </summary>
    public void Reconnect()
    {
        lock (_gate) _wake.TrySetResult();
    }

    /// <summary>
    /// Switches the client off, which answers waiting requests with a connection error, but does
    /// not wait for the loop to finish.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        SetEnabled(false);
        _realTime?.Disconnect();
        await Task.CompletedTask;
    }

    /// <summary>
    /// Runs for one switch on, until its token is cancelled. The address is read anew for each
    /// attempt, and a failed connect leads to a wait, not to an end of the loop.
    /// </summary>
    private async Task RunAsync(int generation, CancellationToken ct)
    {
        int failures = 0;
        while (!ct.IsCancellationRequested)
        {
            JsonSocket? socket = null;
            string url = ServerUrl;
            try
            {
                socket = await JsonSocket.ConnectAsync(SocketUri(url), s_connectTimeout, ct, KeepAliveInterval).ConfigureAwait(false);
            }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                // Logged for the first failure in a row only. A lost connection sets the count to
                // 1, so failed attempts after it stay quiet too.
                if (failures == 0) Debug.LogWarning($"Game backend not reachable at {url}: {e.Message}");
                failures++;
            }
            catch (OperationCanceledException)
            {
                break;
            }

            if (socket is not null)
            {
                lock (_gate)
                {
                    // SetEnabled cancels under the same lock, so either this check sees the
                    // cancellation or SetEnabled finds the stored socket and closes it. Without
                    // the lock a socket could stay open after a switch off.
                    if (ct.IsCancellationRequested)
                    {
                        socket.Abort();
                        break;
                    }
                    _socket = socket;
                }
                failures = 0;
                Debug.Log($"Game backend connected: {url}");
                // Comes before the availability report, so the resume request is handed over
                // before handlers of that report send theirs. Its reply is read once the receive
                // loop below starts.
                ResumeSession(socket);
                PostAvailability(generation, true);
                await ReceiveLoopAsync(socket).ConfigureAwait(false);
                // Clears only its own socket, as a switch off and on may already have put another
                // loop's socket here.
                lock (_gate)
                    if (_socket == socket) _socket = null;
                socket.Abort();
                FailPending(socket, BackendResponse.ConnectionError, "LOST");
                if (ct.IsCancellationRequested) break;
                Debug.LogWarning("Game backend connection lost; reconnecting");
                PostAvailability(generation, false);
                failures = 1;
            }
            await WaitBeforeRetryAsync(failures, ct).ConfigureAwait(false);
        }
    }

    private async Task WaitBeforeRetryAsync(int failures, CancellationToken ct)
    {
        Task wake;
        lock (_gate)
        {
            // A wake that was already used is replaced; otherwise this wait and those after it
            // would end at once.
            if (_wake.Task.IsCompleted) _wake = new(TaskCreationOptions.RunContinuationsAsynchronously);
            wake = _wake.Task;
        }
        // Doubles from one second up to the cap: 1, 2, 4 and 8 seconds for failures 1 to 4, then
        // 10 where the power would give 16.
        var delay = TimeSpan.FromSeconds(Math.Min(s_maxRetryDelay.TotalSeconds, Math.Pow(2, Math.Max(0, failures - 1))));
        try
        {
            // WhenAny does not throw when the delay is cancelled; the wait just ends and the
            // caller's loop condition sees the token.
            await Task.WhenAny(wake, Task.Delay(delay, ct)).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Queues the change for the main thread, where it is checked on arrival. A value that is
    /// already reported raises no event.
    /// </summary>
    private void PostAvailability(int generation, bool available) => MainThread.Post(() =>
    {
        // A report of an earlier connect (before a switch off or an address change) is stale.
        if (generation != Volatile.Read(ref _generation) || _available == available) return;
        _available = available;
        AvailabilityChanged?.Invoke(available);
    });

    /// <summary>
    /// Returns when the socket has no more messages or gives invalid data; in both cases RunAsync
    /// does the clean-up and decides whether to reconnect.
    /// </summary>
    private async Task ReceiveLoopAsync(JsonSocket socket)
    {
        while (true)
        {
            string? text;
            try
            {
                text = await socket.ReceiveAsync(MaxMessageBytes).ConfigureAwait(false);
            }
            catch (InvalidDataException e)
            {
                Debug.LogError($"Game backend sent {e.Message}; reconnecting");
                return;
            }
            if (text is null) return;
            HandleMessage(text);
        }
    }

    private void HandleMessage(string text)
    {
        JsonObject? message;
        try
        {
            message = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            message = null;
        }
        if (message is null)
        {
            Debug.LogError("Game backend sent a message that is not a JSON object; ignored");
            return;
        }
        string? type = Text(message, "type");
        // Tested before the request id, so a push is never taken for an answer, even if it carries
        // an id.
        if (type == "ScriptMessage")
        {
            var pushed = new ScriptMessage(message, text);
            MainThread.Post(() => ScriptMessageReceived?.Invoke(pushed));
            return;
        }
        string? requestId = Text(message, "requestId");
        // A reply that comes after its time-out finds no entry here and is only logged below.
        if (requestId is not null && _pending.TryRemove(requestId, out var pending))
        {
            pending.Timer.Dispose();
            pending.Complete(message, text);
            return;
        }
        if (message["error"] is JsonObject error)
            Debug.LogError($"Game backend error: {error.ToJsonString()}");
        else
            Debug.LogWarning($"Game backend sent an unexpected {type ?? "message"}; ignored");
    }

    // ---- requests ----

    public void DeviceAuthentication(DeviceAuthenticationRequest request, Action<AuthenticationResponse> onResponse)
    {
        // Written into the caller's object, so a request used again keeps this id.
        request.deviceId ??= _deviceId;
        Send(request, onResponse);
    }

    public void SocialConnect(SocialConnectRequest request, Action<AuthenticationResponse> onResponse) =>
        Send(request, onResponse);

    public void ChangeUserDetails(ChangeUserDetailsRequest request, Action<ChangeUserDetailsResponse>? onResponse) =>
        Send(request, onResponse);

    public void AccountDetails(AccountDetailsRequest request, Action<AccountDetailsResponse> onResponse) =>
        Send(request, onResponse);

    public void LogEvent(LogEventRequest request, Action<LogEventResponse>? onResponse) => Send(request, onResponse);

    public void LeaderboardData(LeaderboardDataRequest request, Action<LeaderboardDataResponse> onResponse) =>
        Send(request, onResponse);

    public void LeaderboardsEntries(LeaderboardsEntriesRequest request, Action<LeaderboardsEntriesResponse> onResponse) =>
        Send(request, onResponse);

    /// <summary>
    /// Builds the message, registers it and sends it. The answer comes through Answer, which may
    /// divert a refused session to a new login, and then Deliver, which reads the reply and queues
    /// the call-back. Both can run on the socket's, a timer's or the caller's thread.
    /// </summary>
    private void Send<TResponse>(BackendRequest<TResponse> request, Action<TResponse>? onResponse, bool mayLogInAgain = true)
        where TResponse : BackendResponse
    {
        ArgumentNullException.ThrowIfNull(request);
        string id = NextRequestId();
        var message = new JsonObject { ["type"] = request.Type, ["requestId"] = id };
        request.Write(message);
        string? sentToken = _authToken;
        if (sentToken is not null) message["authToken"] = sentToken;
        bool isLogin = request is DeviceAuthenticationRequest or SocialConnectRequest;

        void Answer(JsonObject reply, string json)
        {
            // Logins are left out because a refused login cannot be cured by another one. The
            // repeated request passes false, so a second refusal is delivered and cannot start an
            // endless round.
            if (mayLogInAgain && !isLogin && IsNotAuthorized(reply))
            {
                Debug.Log($"{request.Type} was refused for an old session; logging in again");
                LogInAgain(sentToken, request.maxResponseTimeInMillis, renewed =>
                {
                    // Goes through Send again for a new id and the renewed token. If the login
                    // failed, the caller gets the first refusal.
                    if (renewed) Send(request, onResponse, mayLogInAgain: false);
                    else Deliver(reply, json);
                });
                return;
            }
            Deliver(reply, json);
        }

        void Deliver(JsonObject reply, string json)
        {
            var response = request.Read(reply, json);
            if (response is AuthenticationResponse { HasErrors: false, AuthToken: { } newToken } auth)
            {
                // Taken at once, on the socket's thread, so the requests that follow carry it.
                _authToken = newToken;
                _userId = auth.UserId;
                lock (_gate) _login = Repeatable(message);
            }
            if (response.HasErrors)
                Debug.LogWarning($"{request.Type} answered with errors: {SecretRedaction.ForLog(response.Errors)}");
            if (isLogin)
                MainThread.Post(() =>
                {
                    // Lowered on the main thread just before the call-back, which therefore no
                    // longer sees its own login counted.
                    Interlocked.Decrement(ref _loginsUnanswered);
                    onResponse?.Invoke(response);
                });
            else if (onResponse is not null) MainThread.Post(() => onResponse(response));
        }

        // Raised before the first point of failure, since each login's delivery lowers it again,
        // even when there is no socket.
        if (isLogin) Interlocked.Increment(ref _loginsUnanswered);
        JsonSocket? socket;
        lock (_gate) socket = _socket;
        if (socket is null)
        {
            Fail(Answer, id, BackendResponse.ConnectionError, "NOT_AVAILABLE");
            return;
        }
        // Registered before sending, as the reply could otherwise arrive with no entry to match.
        // The floor of 1 ms keeps out -1, which a Timer takes as no time-out, and lower values,
        // which it rejects.
        StartPending(socket, id, Math.Max(1, request.maxResponseTimeInMillis), Answer);
        // If the entry is already gone, another path has answered the request and nothing more is
        // done here.
        if (!socket.Send(message.ToJsonString()) && _pending.TryRemove(id, out var unsent))
        {
            unsent.Timer.Dispose();
            Fail(Answer, id, BackendResponse.ConnectionError, "NOT_AVAILABLE");
        }
    }

    private void StartPending(JsonSocket socket, string id, int timeoutMs, Action<JsonObject, string> complete)
    {
        var timer = new Timer(_ =>
        {
            if (_pending.TryRemove(id, out var expired))
            {
                expired.Timer.Dispose();
                Fail(expired.Complete, id, BackendResponse.TimeoutError, $"no answer within {timeoutMs} ms");
            }
        });
        // The timer is created idle and started only after the entry is stored; a short time-out
        // could otherwise fire, find nothing and leave the request unanswered.
        _pending[id] = new Pending(socket, complete, timer);
        timer.Change(timeoutMs, Timeout.Infinite);
    }

    private static void Fail(Action<JsonObject, string> complete, string id, string name, string message)
    {
        var reply = BackendResponse.ErrorReply(id, name, message);
        complete(reply, reply.ToJsonString());
    }

    private void FailPending(JsonSocket socket, string name, string message)
    {
        // ConcurrentDictionary allows removal while it is being enumerated. Entries of other
        // sockets are skipped, so a late clean-up cannot fail requests on a newer connection.
        foreach (var (id, pending) in _pending)
        {
            if (pending.Socket != socket || !_pending.TryRemove(id, out _)) continue;
            pending.Timer.Dispose();
            Fail(pending.Complete, id, name, message);
        }
    }

    /// <summary>
    /// After a reconnect, proves the held token again so the server routes pushes here; a token the
    /// server no longer knows is replaced by a new login. The reply's last-match record (what the pushes
    /// the dropped socket missed would have told) goes to <see cref="SessionResumed"/>.
    /// </summary>
    private void ResumeSession(JsonSocket socket)
    {
        if (_authToken is not { } token) return;
        string id = NextRequestId();
        StartPending(socket, id, BackendRequest.DefaultResponseTimeMs, (reply, _) =>
        {
            if (reply["error"] is null)
            {
                if (reply["lastmatchDetail"] is JsonObject last) MainThread.Post(() => SessionResumed?.Invoke(last));
                return;
            }
            // Other errors, such as a time-out or a lost connection, say nothing about the
            // session, so the token is kept for the next resume.
            if (!IsNotAuthorized(reply)) return;
            LogInAgain(token, BackendRequest.DefaultResponseTimeMs, renewed =>
            {
                // A token that has changed meanwhile came from a newer login and must not be
                // cleared. The stored login is kept, so a request refused later can still try it.
                if (renewed || _authToken != token) return;
                Debug.LogWarning("Game backend session expired and could not be renewed; a new login is needed");
                _authToken = null;
                _userId = null;
            });
        });
        socket.Send(new JsonObject { ["type"] = "ResumeSessionRequest", ["requestId"] = id, ["authToken"] = token }.ToJsonString());
    }

    /// <summary>
    /// Renews the session refused under <paramref name="refusedToken"/> by repeating the last good
    /// login, then calls <paramref name="then"/> with whether a live session is held. Requests refused
    /// together share one login; one refused after a renewal it did not wait for just goes again.
    /// </summary>
    private void LogInAgain(string? refusedToken, int timeoutMs, Action<bool> then)
    {
        Task<bool> renewal;
        TaskCompletionSource<bool>? started = null;
        JsonObject? login = null;
        lock (_gate)
        {
            // Example: A and B are refused under token T1, and A starts the login that B shares.
            // If C's refusal under T1 arrives once T2 is held, it takes this branch and is simply
            // sent again.
            if (_authToken is not null && _authToken != refusedToken)
            {
                renewal = Task.FromResult(true);
            }
            else if (_login is null)
            {
                renewal = Task.FromResult(false);
            }
            else
            {
                if (_renewal is null) _renewal = started = new(TaskCreationOptions.RunContinuationsAsynchronously);
                renewal = _renewal.Task;
                login = _login;
            }
        }
        // Runs on the thread pool, outside _gate. Callers that share a login also share the time
        // limit of the one that started it.
        renewal.ContinueWith(t => then(t.Result), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        if (started is not null) SendLogin(login!, Math.Max(1, timeoutMs), started);
    }

    private void SendLogin(JsonObject login, int timeoutMs, TaskCompletionSource<bool> done)
    {
        void Finish(bool renewed)
        {
            // Cleared before the result is set, so a later refusal starts a new login and does not
            // join a finished one.
            lock (_gate)
                if (_renewal == done) _renewal = null;
            done.TrySetResult(renewed);
        }

        JsonSocket? socket;
        lock (_gate) socket = _socket;
        if (socket is null)
        {
            Finish(false);
            return;
        }
        string id = NextRequestId();
        // Cloned because the stored login is used for each renewal and must not pick up this
        // attempt's id.
        var message = (JsonObject)login.DeepClone();
        message["requestId"] = id;
        StartPending(socket, id, timeoutMs, (reply, _) =>
        {
            if (reply["error"] is null && Text(reply, "authToken") is { } token)
            {
                // Stored before Finish, so the requests it releases are sent with the new token.
                _authToken = token;
                _userId = Text(reply, "userId");
                Debug.Log("Game backend session renewed by a new login");
                Finish(true);
            }
            else
            {
                Debug.LogWarning($"Game backend could not log in again: {reply["error"]?.ToJsonString() ?? "no token"}");
                Finish(false);
            }
        });
        if (!socket.Send(message.ToJsonString()) && _pending.TryRemove(id, out var unsent))
        {
            unsent.Timer.Dispose();
            Finish(false);
        }
    }

    /// <summary>A login as it can be sent again: without its id and token, and without taking the social name over again.</summary>
    private static JsonObject Repeatable(JsonObject login)
    {
        var copy = (JsonObject)login.DeepClone();
        copy.Remove("requestId");
        copy.Remove("authToken");
        // Changed only where the key exists, so a device login does not gain a field it never had.
        if (copy.ContainsKey("syncDisplayName")) copy["syncDisplayName"] = false;
        return copy;
    }

    /// <summary>
    /// True for {"error":{"authentication":"NOTAUTHORIZED"}} only; the client's own "timeout" and
    /// "connection" errors do not match.
    /// </summary>
    private static bool IsNotAuthorized(JsonObject reply) =>
        reply["error"] is JsonObject error && Text(error, "authentication") == "NOTAUTHORIZED";

    /// <summary>
    /// Counts on across reconnects, so an id is not reused on a later socket. The first one is "1".
    /// </summary>
    private string NextRequestId() => Interlocked.Increment(ref _nextRequestId).ToString(CultureInfo.InvariantCulture);

    private static string? Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;

    /// <summary>
    /// Keeps scheme, host and port and drops path and query. Null, relative addresses and other
    /// schemes throw.
    /// </summary>
    private static string CheckUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new ArgumentException($"Not an http(s) address: {url}", nameof(url));
        return uri.GetLeftPart(UriPartial.Authority);
    }

    private static Uri SocketUri(string serverUrl)
    {
        // The scheme follows the server's, https to wss and http to ws, so an encrypted address
        // keeps an encrypted socket.
        var builder = new UriBuilder(serverUrl) { Path = "/ws" };
        builder.Scheme = builder.Scheme == "https" ? "wss" : "ws";
        return builder.Uri;
    }

    /// <summary>
    /// Holds the socket so that FailPending can pick out the requests of one connection, and the
    /// timer so that whoever removes the entry can dispose of it.
    /// </summary>
    private sealed record Pending(JsonSocket Socket, Action<JsonObject, string> Complete, Timer Timer);
}
