/*
 * Opens a player's chat connection and keeps it open. ConnectAsync moves to the main loop, creates
 * the transport and client if needed, signs a token and races ConnectInternalAsync against a
 * timeout. HandleStatus listens to the client and, when an established connection drops, starts
 * ReconnectionLoop, which calls back into ConnectAsync with fromLoop set. The flags _connecting
 * and IsAttemptingReconnection decide which of them is in charge of retrying; they have no lock
 * and depend on everything running on the main loop. VelmarChat forwards static calls to the
 * connector of the current context.
 */
namespace BusPark.Social;

/// <summary>
/// The one chat connection of a player's client: creates the transport and client on first use, connects with the
/// player's social id and a signed token, and after a lost or failed connection retries on a growing schedule.
/// </summary>
public sealed class ChatConnector
{
    const string Tag = "VelmarChat";
    /// <summary>
    /// The waits before five attempts add up to 60 s of scaled time, to which the duration of each
    /// attempt is added.
    /// </summary>
    public const int MaxReconnectionAttempts = 5;
    public const int ReconnectionBaseDelayMs = 2000;
    public const int ReconnectionMaxDelayMs = 30000;
    /// <summary>
    /// Limits the whole attempt, measured by the context's scaled clock. The transport gets its own
    /// limit from the services in Initialize.
    /// </summary>
    public const double ConnectTimeoutSeconds = 15;

    readonly SocialContext _context;
    IWebSocketClient? _transport;
    /// <summary>
    /// True from the start of an attempt until its finally block. It turns away a second
    /// ConnectAsync and keeps HandleStatus from starting a loop for a failure the attempt handles
    /// itself.
    /// </summary>
    bool _connecting;
    CancellationTokenSource? _connectionCancel;
    /// <summary>
    /// Attempts begun in the current schedule. It goes back to zero when a loop starts, when a
    /// connection is established, and on a direct ConnectAsync outside a reconnection.
    /// </summary>
    int _attempts;
    /// <summary>
    /// Cancels the waiting loop and also identifies the current one: a loop whose source is no
    /// longer stored here has been replaced.
    /// </summary>
    CancellationTokenSource? _reconnectionCancel;

    internal ChatConnector(SocialContext context) { _context = context; }

    public ChatClient? Client { get; private set; }
    public bool IsInitialized { get; private set; }
    public bool IsAttemptingReconnection { get; private set; }
    public int ReconnectionAttempts => _attempts;
    public WebSocketState ConnectionState => Client?.ConnectionState ?? WebSocketState.Closed;

    public event Action<bool>? OnConnectionStatusChanged;

    ISocialLog Log => _context.Log;

    /// <summary>Waits of 2, 4, 8, 16 and 30 s before attempts 1 to 5.</summary>
    public static int ReconnectionDelayMs(int attempt) =>
        (int)Math.Min(ReconnectionMaxDelayMs, ReconnectionBaseDelayMs * Math.Pow(2, attempt - 1));

    /// <summary>The connection URL; the social id is escaped so it cannot add query members.</summary>
    public static string BuildUrl(string chatRoot, string socialId, string token) =>
        chatRoot + "/ws/vs?social_id=" + Uri.EscapeDataString(socialId) + "&token=" + token;

    /// <summary>
    /// Does not throw on a failed setup. It logs, undoes what was built and leaves IsInitialized
    /// false, so the next ConnectAsync tries again from scratch.
    /// </summary>
    void Initialize()
    {
        Log.Info(Tag, "Initialize called");
        if (IsInitialized) { Log.Info(Tag, "Already initialized"); return; }
        if (_connecting || IsAttemptingReconnection) { Log.Info(Tag, "Initialization, connection, or reconnection already in progress"); return; }
        try
        {
            Log.Info(Tag, "Creating WebSocket client instance...");
            // A configured factory takes precedence; without one, or when it returns null, the
            // managed client is used.
            _transport = _context.Services.ChatTransport?.Invoke(_context)
                ?? new ManagedWebSocketClient(_context.Log, _context.WaitScaledSeconds, _context.Services.ChatConnectTimeoutSeconds);
            _transport.OnError += HandleTransportError;
            Log.Info(Tag, "Creating ChatClient instance...");
            Client = new ChatClient(_transport, _context.Log, _context.WaitScaledSeconds);
            Client.ConnectionStatusChanged += HandleStatus;
            Client.ErrorOccurred += HandleError;
            IsInitialized = true;
            Log.Info(Tag, "Initialized successfully");
        }
        catch (Exception e)
        {
            Log.Error(Tag, "Initialization failed: " + e.Message);
            Log.Info(Tag, "Cleaning up resources");
            // Setup can fail at any step, so each part is undone only if it exists. Disposing the
            // client also disposes its transport when that is disposable.
            if (_transport != null) _transport.OnError -= HandleTransportError;
            if (Client != null)
            {
                Client.ConnectionStatusChanged -= HandleStatus;
                Client.ErrorOccurred -= HandleError;
                Client.Dispose();
            }
            Client = null;
            _transport = null;
            IsInitialized = false;
        }
    }

    void HandleTransportError(string text) => Log.Error(Tag, "Native WebSocket error: " + text);

    public Task<bool> ConnectAsync() => ConnectAsync(fromLoop: false);

    /// <summary>
    /// Returns true only if the socket is open at the end; failed, timed-out and cancelled attempts
    /// are logged and give false. The fromLoop flag marks calls from ReconnectionLoop, which must
    /// neither reset the attempt count nor start another loop.
    /// </summary>
    async Task<bool> ConnectAsync(bool fromLoop)
    {
        // Everything of the chat runs on the main loop, whichever thread calls in.
        await _context.ToMainLoop();
        Log.Info(Tag, "ConnectAsync called");
        if (!IsInitialized)
        {
            Log.Info(Tag, "ConnectAsync: Not initialized, initializing now");
            Initialize();
            if (!IsInitialized) { Log.Error(Tag, "ConnectAsync: Initialization failed"); return false; }
        }
        // A direct call outside a reconnection starts with a fresh count. During one, the schedule
        // is left alone and this call simply tries at once; the loop notices it after its wait and
        // stops.
        if (!fromLoop && !IsAttemptingReconnection)
        {
            _reconnectionCancel?.Cancel();
            _attempts = 0;
        }
        // False here means that another attempt is still running, not that connecting has failed.
        if (_connecting) { Log.Info(Tag, "ConnectAsync: Connection already in progress."); return false; }
        // Needed before ConnectInternalAsync: on an open socket the client returns without raising
        // a status, and the wait for one would not end.
        if (ConnectionState == WebSocketState.Open) { Log.Info(Tag, "ConnectAsync: Already connected."); return true; }

        _connecting = true;
        // Becomes true once the player, secret and token are ready. Errors before that point do
        // not start a reconnection from a direct call, although inside the loop they still use up
        // an attempt.
        bool attempted = false;
        try
        {
            _connectionCancel?.Cancel();
            _connectionCancel = new CancellationTokenSource();
            string url, token;
            try
            {
                // The player is read and the token signed anew for each attempt, so a retry does
                // not reuse values from an earlier one.
                var player = _context.Internal.GetPlayer();
                if (player == null)
                {
                    Log.Error(Tag, "ConnectAsync: Player not available.");
                    throw new InvalidOperationException("Player not available for ConnectAsync.");
                }
                if (string.IsNullOrEmpty(player.socialId))
                {
                    Log.Error(Tag, "ConnectAsync: Player social ID is empty.");
                    throw new InvalidOperationException("Player social ID is empty for ConnectAsync.");
                }
                var requests = _context.Services.Requests;
                // This exception and the two above do not leave the method: the catch below logs
                // them and returns false.
                var secret = requests.GameSecret ?? throw new InvalidOperationException("No game secret is configured for the chat token.");
                token = _context.Services.ChatTokens.GenerateJwtToken(requests.UserId, requests.GameId, secret.Reveal());
                url = BuildUrl(_context.Endpoints.ChatEp, player.socialId, token);
                Log.Info(Tag, "Connecting to WebSocket: " + ChatJson.RedactToken(url));
            }
            catch (Exception e)
            {
                Log.Error(Tag, "ConnectAsync: Pre-connection error: " + e.Message);
                return false;
            }

            attempted = true;
            var cancel = _connectionCancel.Token;
            try
            {
                var connect = ConnectInternalAsync(url, token);
                var timeout = _context.WaitScaledSeconds(ConnectTimeoutSeconds);
                // The connect takes no cancellation token, so the infinite delay stands in for it
                // and ends the race when the attempt is cancelled.
                var first = await Task.WhenAny(connect, timeout, Task.Delay(Timeout.Infinite, cancel));
                if (first == timeout)
                {
                    Log.Error(Tag, "ConnectAsync: Connection attempt timed out.");
                    // The abandoned handshake must not leave the transport Connecting, which would refuse the next attempt.
                    await Client!.DisconnectAsync();
                    return false;
                }
                if (first != connect) { Log.Error(Tag, "ConnectAsync: Connection attempt cancelled: " + new OperationCanceledException(cancel).Message); return false; }
                // Already completed at this point; awaiting it rethrows its failure into the catch
                // blocks below.
                await connect;
            }
            catch (OperationCanceledException e) { Log.Error(Tag, "ConnectAsync: Connection attempt cancelled: " + e.Message); return false; }
            catch (Exception e) { Log.Error(Tag, "ConnectAsync: Error during connection attempt: " + e.Message + " - " + e.StackTrace); return false; }

            // The state is read again because the socket may have closed between the connected
            // status and this continuation.
            if (ConnectionState == WebSocketState.Open) { Log.Info(Tag, "ConnectAsync: Connection successful."); return true; }
            Log.Error(Tag, string.Format("ConnectAsync: ConnectInternalAsync completed but state is {0}.", ConnectionState));
            return false;
        }
        finally
        {
            // Must be cleared before StartReconnection, because the loop runs synchronously up to
            // its first wait and would stop at once if it saw _connecting set. Clearing it this
            // late also means that a status raised while a timed-out attempt is being closed does
            // not start a second loop.
            _connecting = false;
            // A failed first connect retries on the same schedule as a lost connection.
            if (attempted && !fromLoop && !IsAttemptingReconnection && ConnectionState != WebSocketState.Open) StartReconnection();
        }
    }

    /// <summary>
    /// Turns the client's events into one awaitable result, where the first event to report an
    /// outcome wins. It has no time limit of its own and relies on the race in ConnectAsync.
    /// </summary>
    async Task ConnectInternalAsync(string url, string token)
    {
        var client = Client!;
        var done = new TaskCompletionSource<(bool Ok, string Reason)>(TaskCreationOptions.RunContinuationsAsynchronously);
        EventHandler<ConnectionStatusEventArgs> status = (_, e) => done.TrySetResult((e.IsConnected, e.Reason));
        // The transport reports a refused connect only as an error; that ends the attempt at once.
        EventHandler<ErrorEventArgs> error = (_, e) => { if (client.ConnectionState == WebSocketState.Closed) done.TrySetResult((false, e.Message)); };
        // Subscribed before connecting, because the outcome may be raised before the client's
        // ConnectAsync returns.
        client.ConnectionStatusChanged += status;
        client.ErrorOccurred += error;
        try
        {
            await client.ConnectAsync(url, token);
            // The connect call returning is not yet success; the status event decides.
            var (ok, reason) = await done.Task;
            // The reason is text from the transport and could contain the URL, so it is redacted
            // before it enters an exception message that gets logged.
            if (!ok) throw new ConnectionException("ConnectInternalAsync: WebSocket connection failed. Reason from ChatClient: " + ChatJson.RedactToken(reason));
            Log.Info(Tag, "ConnectInternalAsync: Connection reported as successful by ChatClient.");
        }
        catch (Exception e)
        {
            Log.Error(Tag, "ConnectInternalAsync: Exception: " + e.Message);
            throw;
        }
        finally
        {
            client.ConnectionStatusChanged -= status;
            client.ErrorOccurred -= error;
        }
    }

    /// <summary>
    /// Subscribers are told first and the reconnection state changes afterwards, so a handler that
    /// reads IsAttemptingReconnection on a successful reconnect still sees true. Their exceptions
    /// are caught so that the reconnection logic below runs regardless.
    /// </summary>
    void HandleStatus(object? sender, ConnectionStatusEventArgs e)
    {
        Log.Info(Tag, "Connection status changed: " + e.IsConnected + " (" + e.Reason + "). Current State: " + ConnectionState);
        try { OnConnectionStatusChanged?.Invoke(e.IsConnected); }
        catch (Exception x) { Log.Error(Tag, "Error in OnConnectionStatusChanged handler: " + x.Message); }
        if (e.IsConnected)
        {
            IsAttemptingReconnection = false;
            _attempts = 0;
            // Wakes a loop that is still in its wait, for example when a direct ConnectAsync got
            // through first.
            _reconnectionCancel?.Cancel();
            Log.Info(Tag, "Connection established. Reconnection process reset.");
        }
        else if (IsInitialized && !_connecting && !IsAttemptingReconnection)
        {
            Log.Info(Tag, "Connection lost. Initiating reconnection process due to ChatClient status change.");
            StartReconnection();
        }
        else
        {
            // Someone else already handles the failure: the finally block of ConnectAsync for a
            // running attempt, or the loop for a reconnection.
            Log.Info(Tag, "Reconnection skipped. Initialized: " + IsInitialized + ", connecting: " + _connecting + ", attempting: " + IsAttemptingReconnection);
        }
    }

    /// <summary>
    /// Logs only. Reconnection is driven by status changes and by the end of ConnectAsync, not by
    /// errors.
    /// </summary>
    void HandleError(object? sender, ErrorEventArgs e) =>
        Log.Error(Tag, string.Format("ChatClient Error: {0} - {1}. Current State: {2}", e.Title, e.Message, ConnectionState));

    void StartReconnection()
    {
        _attempts = 0;
        // Set before the loop starts, so that another disconnected status arriving during the
        // first wait does not start a second one.
        IsAttemptingReconnection = true;
        _context.Forget(ReconnectionLoop(), Tag);
    }

    async Task ReconnectionLoop()
    {
        // Cancels an earlier loop that may still be waiting, then stores a new source that marks
        // this loop as the current one.
        _reconnectionCancel?.Cancel();
        var cancelSource = _reconnectionCancel = new CancellationTokenSource();
        var cancel = cancelSource.Token;
        Log.Info(Tag, "Starting Reconnection Loop.");
        try
        {
            while (true)
            {
                if (_attempts >= MaxReconnectionAttempts || cancel.IsCancellationRequested) break;
                // An attempt made by another caller takes over here. If it fails, its own finally
                // block starts a new schedule from the first delay.
                if (ConnectionState == WebSocketState.Open || _connecting)
                {
                    Log.Info(Tag, "Reconnection Loop: stopping. Open: " + (ConnectionState == WebSocketState.Open) + ", connecting: " + _connecting);
                    break;
                }
                // Counted before the wait, so the first pass uses attempt 1 and waits 2000 ms,
                // passed on below as 2.0 seconds.
                int n = ++_attempts;
                int wait = ReconnectionDelayMs(n);
                Log.Info(Tag, string.Format("Reconnection attempt {0}/{1}. Waiting {2}ms.", n, MaxReconnectionAttempts, wait));
                // WaitAsync gives up the wait as soon as the loop is cancelled and throws, which
                // the catch below treats as a normal end.
                await _context.WaitScaledSeconds(wait / 1000.0).WaitAsync(cancel);
                // Checked again because a direct ConnectAsync may have connected, or begun to,
                // during the wait.
                if (cancel.IsCancellationRequested || ConnectionState == WebSocketState.Open || _connecting)
                {
                    Log.Info(Tag, "Reconnection Loop: stopping after the wait. Open: " + (ConnectionState == WebSocketState.Open) + ", connecting: " + _connecting);
                    break;
                }
                Log.Info(Tag, string.Format("Reconnection Loop: Attempting ConnectAsync (attempt {0}).", n));
                // A failed attempt goes back to the top, where the count ends the loop after the
                // fifth.
                if (await ConnectAsync(fromLoop: true)) { Log.Info(Tag, "Reconnection Loop: ConnectAsync reported success."); break; }
                Log.Info(Tag, string.Format("Reconnection Loop: ConnectAsync attempt {0} failed.", n));
            }
        }
        catch (OperationCanceledException) { Log.Info(Tag, "Reconnection delay task was cancelled."); }
        catch (Exception e) { Log.Error(Tag, "Error in reconnection loop: " + e.Message); }
        finally
        {
            // A replaced loop finishes after its successor has started and must not clear the flag
            // that now belongs to the successor.
            if (_reconnectionCancel == cancelSource) IsAttemptingReconnection = false;
            // After this, nothing here retries until ConnectAsync is called or another
            // disconnected status arrives.
            if (_attempts >= MaxReconnectionAttempts && ConnectionState != WebSocketState.Open)
                Log.Error(Tag, "Max reconnection attempts reached. Stopping reconnection process.");
        }
    }
}

/// <summary>The current player's chat connection (<see cref="SocialContext.Current"/>).</summary>
public static class VelmarChat
{
    public const int MaxReconnectionAttempts = ChatConnector.MaxReconnectionAttempts;
    public const int ReconnectionBaseDelayMs = ChatConnector.ReconnectionBaseDelayMs;
    public const int ReconnectionMaxDelayMs = ChatConnector.ReconnectionMaxDelayMs;

    /// <summary>
    /// Looked up on each access and not cached, so the members follow a change of the current
    /// context.
    /// </summary>
    static ChatConnector Current => SocialContext.Current.Chat;

    public static ChatClient? Client => Current.Client;
    public static WebSocketState ConnectionState => Current.ConnectionState;
    public static bool IsInitialized => Current.IsInitialized;
    public static bool IsAttemptingReconnection => Current.IsAttemptingReconnection;
    /// <summary>
    /// A subscription stays with the connector that was current when it was added. Removing it
    /// works only while that same connector is current.
    /// </summary>
    public static event Action<bool>? OnConnectionStatusChanged { add => Current.OnConnectionStatusChanged += value; remove => Current.OnConnectionStatusChanged -= value; }
    public static Task<bool> ConnectAsync() => Current.ConnectAsync();
}
