/*
 * Carries chat envelopes both ways over one transport. SendMessageAsync either serializes and
 * sends at once or, while the socket is not open, puts the message in _pending, which FlushAsync
 * replays through SendMessageAsync after HandleOpen. In the other direction HandleMessage
 * validates a frame, ReadEnvelope picks out its fields and Dispatch raises the event for its type.
 * The two directions meet in MessageAcknowledged: a send that waits for its acknowledgement
 * subscribes to that event and is completed by Dispatch. The queue and the flags have no lock, so
 * calls and transport callbacks have to arrive on one thread at a time.
 */
using System.Text;
using System.Text.Json;

namespace BusPark.Social;

/// <summary>
/// The chat protocol over one transport: sends envelopes (queued while the socket is not open, optionally waiting for
/// the server's acknowledgement), decodes received frames and raises one event per incoming kind.
/// </summary>
public class ChatClient : IDisposable
{
    const string Tag = "ChatClient";
    public const double AckTimeoutSeconds = 10;
    /// <summary>
    /// The pause follows each replayed message, so a backlog of 20 takes at least one second to
    /// drain.
    /// </summary>
    public const double FlushPauseSeconds = 0.05;
    /// <summary>
    /// A logging threshold, not a limit: from the 51st waiting message on, each message queued
    /// because the socket is not open logs the size, and nothing is dropped.
    /// </summary>
    public const int QueueWarningSize = 51;

    readonly IWebSocketClient _transport;
    readonly ISocialLog _log;
    readonly Func<double, Task> _delay;
    /// <summary>
    /// Holds the payload object itself, not its JSON. It is serialized when the message is finally
    /// sent, so a change made to the object while it waits is sent too.
    /// </summary>
    readonly Queue<(string Channel, string Type, object Payload, string Id)> _pending = new();
    bool _disposed;
    /// <summary>
    /// True while a FlushAsync loop runs, including its pauses, so that a second open does not
    /// start a parallel loop.
    /// </summary>
    bool _flushing;

    /// <summary>
    /// Measures the acknowledgement timeout and the flush pause in real time, whereas the other
    /// constructor takes the caller's clock.
    /// </summary>
    public ChatClient(IWebSocketClient webSocketClient) : this(webSocketClient, EngineSocialLog.Instance, s => Task.Delay(TimeSpan.FromSeconds(s))) { }

    /// <param name="delay">Completes after the given seconds of the main loop's scaled frame time.</param>
    public ChatClient(IWebSocketClient webSocketClient, ISocialLog log, Func<double, Task> delay)
    {
        _transport = webSocketClient ?? throw new ArgumentNullException(nameof(webSocketClient));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _delay = delay ?? throw new ArgumentNullException(nameof(delay));
        // The handlers are named methods so that Dispose can remove exactly these subscriptions.
        // Until then the transport keeps this client reachable.
        _transport.OnOpen += HandleOpen;
        _transport.OnClose += HandleClose;
        _transport.OnError += HandleError;
        _transport.OnMessage += HandleMessage;
    }

    /// <summary>
    /// Passes false, so finalization touches neither the transport nor the queue, which may already
    /// be finalized or, after a failed constructor, still unset.
    /// </summary>
    ~ChatClient() { Dispose(false); }

    public event EventHandler<ConnectionStatusEventArgs>? ConnectionStatusChanged;
    public event EventHandler<ErrorEventArgs>? ErrorOccurred;
    public event EventHandler<MessageCreatedEventArgs>? MessageCreated;
    public event EventHandler<MessageUpdatedEventArgs>? MessageUpdated;
    public event EventHandler<MessageDeletedEventArgs>? MessageDeleted;
    public event EventHandler<HistoryReceivedEventArgs>? HistoryReceived;
    public event EventHandler<MessageAcknowledgedEventArgs>? MessageAcknowledged;
    public event EventHandler<RequestDeniedEventArgs>? RequestDenied;

    public WebSocketState ConnectionState => _transport.State;
    public int PendingCount => _pending.Count;

    /// <summary>
    /// Returning normally does not announce a connection: the connected status comes from
    /// HandleOpen when the transport opens. On failure the error event, then the disconnected
    /// status, are raised before the exception reaches the awaiting caller. If the socket is
    /// already open, no status is raised at all.
    /// </summary>
    public async Task ConnectAsync(string url, string authToken)
    {
        if (string.IsNullOrEmpty(url)) throw new ArgumentNullException(nameof(url));
        if (string.IsNullOrEmpty(authToken)) throw new ArgumentNullException(nameof(authToken));
        // ChatConnector.BuildUrl puts the token into the query, so the URL goes through
        // RedactToken before it is logged.
        _log.Info(Tag, "ConnectAsync called with URL: " + ChatJson.RedactToken(url));
        if (_transport.State == WebSocketState.Open) { _log.Info(Tag, "Already connected."); return; }
        try
        {
            await _transport.ConnectAsync(url, new Dictionary<string, string> { ["Authorization"] = "Bearer " + authToken });
        }
        catch (Exception e)
        {
            _log.Error(Tag, "Connection failed: " + e.Message);
            RaiseError("Connection Failed", e.Message);
            RaiseStatus(false, "Connection Exception");
            throw;
        }
    }

    public async Task DisconnectAsync()
    {
        // Connecting is let through on purpose: ChatConnector calls this to abandon a handshake
        // that timed out. A failing close is reported through the events and not thrown.
        if (_transport.State is WebSocketState.Closed or WebSocketState.Closing) return;
        try { await _transport.CloseAsync(); }
        catch (Exception e)
        {
            _log.Error(Tag, "Disconnection error - " + e.Message);
            RaiseError("Disconnection Error", e.Message);
            RaiseStatus(false, "Disconnection Exception");
        }
    }

    /// <param name="messageId">The envelope id to use; a fresh one when null. Callers that match answers pass their own.</param>
    public async Task<AckPayloadWrapper?> SendMessageAsync(string channelId, string messageType, object payload, bool waitForAck = false,
        CancellationToken cancellationToken = default, string? messageId = null)
    {
        if (string.IsNullOrEmpty(channelId)) throw new ArgumentNullException(nameof(channelId));
        if (string.IsNullOrEmpty(messageType)) throw new ArgumentNullException(nameof(messageType));
        ArgumentNullException.ThrowIfNull(payload);
        var id = messageId ?? ChatJson.NewId();
        // The queued path returns null even when waitForAck is true, so a null result means either
        // that no acknowledgement was asked for or that the message is still waiting to be sent.
        if (_transport.State != WebSocketState.Open)
        {
            _pending.Enqueue((channelId, messageType, payload, id));
            _log.Info(Tag, "WebSocket not open, message queued: " + messageType + " to " + channelId);
            if (_pending.Count >= QueueWarningSize) _log.Info(Tag, string.Format("Pending messages queue is large: {0} messages", _pending.Count));
            // Only Closed is reported as an error. In Connecting or Closing the message is queued
            // with just the log line.
            if (_transport.State == WebSocketState.Closed)
                RaiseError("Send Error", "Not connected to the server. Message queued for delivery after reconnection.");
            return null;
        }

        // Declared outside the try so that the finally block can unsubscribe the handler on each
        // way out.
        TaskCompletionSource<AckPayloadWrapper>? ack = null;
        EventHandler<MessageAcknowledgedEventArgs>? handler = null;
        try
        {
            string json;
            // A payload that cannot be serialized is reported and thrown but not queued, unlike a
            // message whose transport send fails.
            try { json = JsonSerializer.Serialize(new ChatEnvelope { Id = id, Type = messageType, Channel = channelId, Payload = payload }, ChatJson.Options); }
            catch (Exception e) when (e is JsonException or NotSupportedException)
            {
                _log.Error(Tag, "JSON Serialization Error - " + e.Message);
                RaiseError("Serialization Error", e.Message);
                throw;
            }
            _log.Info(Tag, "Sending " + messageType + " to " + channelId + " with ID: " + id);
            // The handler has to be in place before the send, because the acknowledgement can
            // arrive before SendTextAsync has returned control here.
            if (waitForAck)
            {
                // Asynchronous continuations keep the waiting send from resuming inside the event
                // call that is still handling the received frame.
                var done = ack = new TaskCompletionSource<AckPayloadWrapper>(TaskCreationOptions.RunContinuationsAsynchronously);
                handler = (_, e) =>
                {
                    try
                    {
                        _log.Info(Tag, "Received ack for channel " + e.ChannelId + ", client message ID: " + e.AckInfo?.SourceEventId + ", message ID: " + id);
                        // Each waiting send sees every acknowledgement raised, so both the channel
                        // and the envelope id must match. A duplicate acknowledgement is harmless
                        // because TrySetResult ignores a second result.
                        if (e.ChannelId == channelId && e.AckInfo?.SourceEventId == id) done.TrySetResult(e.AckInfo);
                    }
                    catch (Exception x) { _log.Error(Tag, "Error in ack handler: " + x.Message); }
                };
                MessageAcknowledged += handler;
            }
            try { await _transport.SendTextAsync(json); }
            catch (Exception e)
            {
                _log.Error(Tag, "Failed to send message - " + e.Message);
                RaiseError("Send Error", e.Message);
                // The message is queued again and the exception is still thrown, so a caller that
                // resends after catching it creates a second copy. A cancelled send is not queued.
                if (e is not OperationCanceledException) _pending.Enqueue((channelId, messageType, payload, id));
                throw;
            }
            if (ack == null) return null;

            // The linked source lets the infinite delay below end once the race is decided;
            // otherwise it would linger until the caller's token fired. The caller's token affects
            // only this wait, not the transport send before it.
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            var timeout = _delay(AckTimeoutSeconds);
            var first = await Task.WhenAny(ack.Task, timeout, Task.Delay(Timeout.Infinite, wait.Token));
            wait.Cancel();
            if (first == ack.Task)
            {
                _log.Info(Tag, "Successfully received ack for message ID: " + id);
                // The task has already completed here, so reading Result does not block.
                return ack.Task.Result;
            }
            // The race was lost to the timeout or to cancellation, and this check tells them
            // apart, with cancellation winning if both happened. In neither case is the message
            // queued again, since it has already been handed to the transport.
            cancellationToken.ThrowIfCancellationRequested();
            _log.Error(Tag, "Acknowledgment timed out for message ID: " + id);
            _log.Error(Tag, "Timeout waiting for acknowledgment for message ID: " + id);
            throw new TimeoutException("Server acknowledgment timed out");
        }
        finally
        {
            if (handler != null) MessageAcknowledged -= handler;
        }
    }

    // One flush per open; it ends as soon as the socket leaves Open and the next open resumes it.
    async Task FlushAsync()
    {
        // If the socket reopens during a pause, the running loop sees it as open at its next check
        // and carries on with the queue.
        if (_flushing) return;
        _flushing = true;
        try
        {
            // Checked again after each pause, because the socket may have closed or the client
            // been disposed meanwhile. Unsent messages then stay queued, unless Dispose cleared
            // them.
            while (_pending.Count > 0 && _transport.State == WebSocketState.Open && !_disposed)
            {
                var (channel, type, payload, _) = _pending.Dequeue();
                _log.Info(Tag, "Sending queued message: " + type + " to " + channel);
                // One bad message must not stop the rest. SendMessageAsync puts a failed transport
                // send at the back of the queue, so it is retried after the others; a message that
                // cannot be serialized is gone.
                try { await SendMessageAsync(channel, type, payload); }
                catch (Exception e) { _log.Error(Tag, "Error sending queued message: " + e.Message); }
                // Also runs after a failure, which keeps a repeatedly failing message from
                // spinning the loop.
                await _delay(FlushPauseSeconds);
            }
        }
        catch (Exception e) { _log.Error(Tag, "Error processing pending messages: " + e.Message); }
        finally { _flushing = false; }
    }

    void HandleOpen()
    {
        // The status goes out before the flush, so subscribers learn of the connection before any
        // queued message is replayed. FlushAsync catches its own exceptions, which is why its task
        // can be discarded.
        RaiseStatus(true, "");
        _ = FlushAsync();
    }

    void HandleClose(string reason) => RaiseStatus(false, reason);

    /// <summary>
    /// In Closed or Closing only the error event is raised, without a status. Code that waits for
    /// the outcome of a connect therefore has to listen to ErrorOccurred as well, as ChatConnector
    /// does.
    /// </summary>
    void HandleError(string text)
    {
        RaiseError("WebSocket Error", text);
        if (_transport.State is not (WebSocketState.Closed or WebSocketState.Closing)) RaiseStatus(false, "WebSocket Error Occurred");
    }

    /// <summary>
    /// A subscriber's exception is logged here so that it cannot break the transport callback or
    /// the connect that raised the status. Subscribers after the throwing one are skipped for that
    /// event.
    /// </summary>
    void RaiseStatus(bool connected, string reason)
    {
        try { ConnectionStatusChanged?.Invoke(this, new ConnectionStatusEventArgs { IsConnected = connected, Reason = reason }); }
        catch (Exception e) { _log.Error(Tag, "Error in ConnectionStatusChanged handler: " + e.Message); }
    }

    void RaiseError(string title, string message)
    {
        try { ErrorOccurred?.Invoke(this, new ErrorEventArgs { Title = title, Message = message }); }
        catch (Exception e) { _log.Error(Tag, "Error in ErrorOccurred handler: " + e.Message); }
    }

    /// <summary>
    /// Works in two stages: the inner try validates the frame, then Dispatch delivers it. Parse
    /// errors raise ErrorOccurred, while frames that are empty, not JSON or incomplete are just
    /// logged. The document is released in the outer finally, after the synchronous subscribers
    /// have run.
    /// </summary>
    void HandleMessage(byte[] bytes)
    {
        JsonDocument? document = null;
        try
        {
            IncomingMessageWrapper? envelope;
            try
            {
                // Must come first, since the brace check and BytesLine both index into the array.
                if (bytes == null || bytes.Length == 0) { _log.Error(Tag, "Received empty message"); return; }
                _log.Info(Tag, BytesLine(bytes));
                // '{' and '}' are single bytes in UTF-8, so the frame is checked before any decoding.
                if (bytes[0] != (byte)'{' || bytes[^1] != (byte)'}')
                {
                    // Whitespace around the object also leads here, because the first and last
                    // bytes must be the braces themselves. Text over 50 characters is cut to 47
                    // plus the dots, so 50 are shown.
                    var text = Encoding.UTF8.GetString(bytes);
                    _log.Error(Tag, "Received non-JSON message: " + (text.Length > 50 ? text[..47] + "..." : text));
                    return;
                }
                _log.Info(Tag, ReceivedLine(bytes));
                try
                {
                    // A field of the wrong kind makes ReadEnvelope throw JsonException too, so it
                    // is reported just like malformed JSON.
                    document = JsonDocument.Parse(bytes);
                    envelope = ReadEnvelope(document.RootElement);
                }
                catch (JsonException e)
                {
                    _log.Error(Tag, "JSON Deserialization Error - " + e.Message);
                    RaiseError("Message Parse Error", e.Message);
                    return;
                }
                if (envelope == null) { _log.Error(Tag, "Received message with invalid format"); return; }
                if (string.IsNullOrEmpty(envelope.Type)) { _log.Error(Tag, "Received message with missing type"); return; }
                // Type and channel are mandatory and Dispatch relies on that; a missing id is
                // accepted.
                if (string.IsNullOrEmpty(envelope.Channel)) { _log.Error(Tag, "Received message with missing channel"); return; }
            }
            catch (Exception e)
            {
                _log.Error(Tag, "Error handling received message - " + e.Message);
                RaiseError("Message Handling Error", e.Message);
                return;
            }
            // Kept apart from the validation above: a payload that does not fit its type, or a
            // throwing subscriber, is logged without raising ErrorOccurred.
            try { Dispatch(envelope); }
            catch (Exception e) { _log.Error(Tag, "Error processing message of type " + envelope.Type + ": " + e.Message); }
        }
        finally { document?.Dispose(); }
    }

    // The payload element points into the parsed document and is read before the document is released.
    static IncomingMessageWrapper? ReadEnvelope(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return null;
        // A missing key and a JSON null both give null, but another kind throws: {"id":5} rejects
        // the whole frame instead of reading the number as text.
        static string? Text(JsonElement root, string key) => !root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null ? null
            : v.ValueKind == JsonValueKind.String ? v.GetString() : throw new JsonException("\"" + key + "\" is not a string");
        return new IncomingMessageWrapper
        {
            Id = Text(root, "id"),
            Type = Text(root, "type"),
            Channel = Text(root, "channel"),
            Payload = root.TryGetProperty("payload", out var p) ? p : null,
        };
    }

    // "Received message bytes (first 10): 7B-22-…", built with one allocation.
    static string BytesLine(byte[] bytes)
    {
        const string prefix = "Received message bytes (first 10): ";
        int count = Math.Min(10, bytes.Length);
        // Ten bytes need 20 digits and 9 dashes, hence 29. For the two bytes 7B 22 the digits land
        // at 0, 1, 3 and 4, the dash at 2, and the slice is 2 * 3 - 1 = 5 long. An empty array
        // would give a negative length, so the caller must rule it out.
        Span<char> hex = stackalloc char[29];
        for (int i = 0; i < count; i++)
        {
            if (i > 0) hex[i * 3 - 1] = '-';
            hex[i * 3] = "0123456789ABCDEF"[bytes[i] >> 4];
            hex[i * 3 + 1] = "0123456789ABCDEF"[bytes[i] & 15];
        }
        return string.Concat(prefix, hex[..(count * 3 - 1)]);
    }

    // "Received: " shows 197 characters and "..." from 201 on; the line is built with one allocation.
    static string ReceivedLine(byte[] bytes)
    {
        Span<char> chars = stackalloc char[804];
        // Decodes just a prefix, since a frame may be large. UTF-8 yields at most one char per
        // byte, so 804 chars hold either pass.
        int n = Encoding.UTF8.GetChars(bytes.AsSpan(0, Math.Min(bytes.Length, 402)), chars);
        // 402 bytes of three-byte characters give only 134 chars, too few to tell whether the text
        // reaches 201. The second pass over 804 bytes gives at least 268, so a count still under
        // 201 means the whole frame was decoded.
        if (n < 201 && bytes.Length > 402) n = Encoding.UTF8.GetChars(bytes.AsSpan(0, Math.Min(bytes.Length, 804)), chars);
        return n >= 201 ? string.Concat("Received: ", chars[..197], "...") : string.Concat("Received: ", chars[..n]);
    }

    /// <summary>
    /// A missing or null payload gives null, and Dispatch then drops the message without an event.
    /// A payload of the wrong shape throws, and HandleMessage logs it.
    /// </summary>
    static T? Read<T>(JsonElement? payload) where T : class =>
        payload is { ValueKind: not JsonValueKind.Null and not JsonValueKind.Undefined } p ? p.Deserialize<T>(ChatJson.Options) : null;

    void Dispatch(IncomingMessageWrapper envelope)
    {
        var channel = envelope.Channel!;
        // The type is lowered first, so its case does not matter and new labels have to be written
        // in lower case.
        switch (ChatJson.Lower(envelope.Type))
        {
            case "message_created":
                if (Read<MessageContentPayload>(envelope.Payload) is { } created)
                    MessageCreated?.Invoke(this, new MessageCreatedEventArgs { ChannelId = channel, Message = created });
                break;
            case "message_updated":
                if (Read<MessageContentPayload>(envelope.Payload) is { } updated)
                    MessageUpdated?.Invoke(this, new MessageUpdatedEventArgs { ChannelId = channel, Message = updated });
                break;
            case "message_deleted":
                if (Read<DeletedMessagePayload>(envelope.Payload) is { } deleted)
                    MessageDeleted?.Invoke(this, new MessageDeletedEventArgs { ChannelId = channel, DeletionInfo = deleted });
                break;
            case "acked":
                if (Read<AckPayloadWrapper>(envelope.Payload) is not { } ack) break;
                // History arrives inside an acknowledgement but raises HistoryReceived instead of
                // MessageAcknowledged, so it does not complete a send made with waitForAck. Its
                // requester matches SourceEventId instead.
                if (ChatJson.Lower(ack.PayloadType) == "history_delivered")
                {
                    // Subscribers get a history object with a message list even when the server
                    // sent neither.
                    var history = Read<HistoryDeliveredPayload>(ack.Payload) ?? new HistoryDeliveredPayload();
                    history.Messages ??= new();
                    HistoryReceived?.Invoke(this, new HistoryReceivedEventArgs { ChannelId = channel, History = history, SourceEventId = ack.SourceEventId });
                }
                else
                {
                    try { MessageAcknowledged?.Invoke(this, new MessageAcknowledgedEventArgs { ChannelId = channel, AckInfo = ack }); }
                    catch (Exception e) { _log.Error(Tag, "Error invoking MessageAcknowledged: " + e.Message); }
                }
                break;
            case "denied":
                if (Read<DeniedPayload>(envelope.Payload) is { } denied)
                    RequestDenied?.Invoke(this, new RequestDeniedEventArgs { ChannelId = channel, DenialInfo = denied });
                break;
            default:
                _log.Info(Tag, "Received unhandled message type: " + envelope.Type);
                break;
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (_disposed) return;
        if (disposing)
        {
            // Unsubscribing comes before the close, so the closing socket no longer raises status
            // events through this client and ChatConnector does not take a disposal for a lost
            // connection.
            _transport.OnOpen -= HandleOpen;
            _transport.OnClose -= HandleClose;
            _transport.OnError -= HandleError;
            _transport.OnMessage -= HandleMessage;
            if (_transport.State is WebSocketState.Open or WebSocketState.Connecting)
            {
                var closing = _transport.CloseAsync();
                // Dispose cannot await the close, so this continuation reads the exception of a
                // failed one to mark it as observed.
                closing.ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously);
            }
            (_transport as IDisposable)?.Dispose();
            // Messages still waiting are discarded, not sent. The transport handed to the
            // constructor is disposed along with the client when it is disposable.
            _pending.Clear();
        }
        _disposed = true;
    }
}
