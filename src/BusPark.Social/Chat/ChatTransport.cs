/*
 * Carries the chat over one web socket and makes the signed token for it. ConnectAsync runs the
 * handshake against a time-out, raises OnOpen and starts ReceiveLoop, which joins fragments into
 * whole messages and hands them to OnMessage. An end seen by the loop goes through HandleClose,
 * which raises OnClose, while CloseAsync ends the connection from this side. Both meet in _state,
 * which is changed under a lock, and a generation counter lets an outdated connect notice that a
 * newer one has begun. The token code stands apart: JwtHelper builds and signs the text, and
 * HmacChatTokenSource offers it through IChatTokenSource.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BusPark.Social;

/// <summary>
/// Hides the framework enum of the same name inside this namespace, which is why the socket's own
/// state is spelled out in full below. The numbers of the two differ, so never cast between them.
/// </summary>
public enum WebSocketState { Connecting = 0, Open = 1, Closing = 2, Closed = 3 }

/// <summary>The chat's transport: one web socket that reports through four events.</summary>
public interface IWebSocketClient
{
    event Action? OnOpen;
    event Action<string>? OnClose;
    event Action<string>? OnError;
    event Action<byte[]>? OnMessage;
    WebSocketState State { get; }
    Task ConnectAsync(string url, IReadOnlyDictionary<string, string> headers);
    Task CloseAsync();
    Task SendTextAsync(string data);
}

/// <summary>
/// <see cref="IWebSocketClient"/> over <see cref="ClientWebSocket"/>. A connect that does not finish within its
/// time-out is abandoned and reported as a failure; an assembled message over <see cref="MaxMessageBytes"/> closes the
/// connection with 1009.
/// </summary>
public sealed class ManagedWebSocketClient : IWebSocketClient, IDisposable
{
    public const int ReceiveBufferSize = 8192;
    public const int SocketBufferSize = 65536;
    /// <summary>
    /// 1,048,576 bytes, counted over all fragments of a message. A message of exactly this size
    /// still passes.
    /// </summary>
    public const int MaxMessageBytes = 1 << 20;
    const string Tag = nameof(ManagedWebSocketClient);

    /// <summary>
    /// Guards _state. Events are raised outside it, so a handler may call back into the client
    /// without holding up other threads.
    /// </summary>
    readonly object _lock = new();
    readonly ISocialLog _log;
    readonly Func<double, Task> _delay;
    readonly double _connectTimeoutSeconds;
    /// <summary>
    /// Collects the fragments of the message being received. It is reused from one connection to
    /// the next, so ReceiveLoop empties it at the start.
    /// </summary>
    readonly MemoryStream _message = new();
    ClientWebSocket? _socket;
    CancellationTokenSource? _receiveCancel = new();
    WebSocketState _state = WebSocketState.Closed;
    /// <summary>
    /// Set only while a handshake is running; CloseAsync uses it to break that handshake off.
    /// </summary>
    CancellationTokenSource? _connectCancel;
    /// <summary>
    /// Goes up by one with each connect attempt. An attempt that took number 5 and finds 6 after
    /// its wait knows it has been replaced and must leave state and events alone.
    /// </summary>
    int _generation;

    /// <param name="delay">Completes after the given seconds (the chat's scaled frame time).</param>
    public ManagedWebSocketClient(ISocialLog log, Func<double, Task> delay, double connectTimeoutSeconds = 15)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _delay = delay ?? throw new ArgumentNullException(nameof(delay));
        _connectTimeoutSeconds = connectTimeoutSeconds;
    }

    public event Action? OnOpen;
    public event Action<string>? OnClose;
    public event Action<string>? OnError;
    public event Action<byte[]>? OnMessage;

    public WebSocketState State { get { lock (_lock) return _state; } }

    void SetState(WebSocketState s) { lock (_lock) _state = s; }

    /// <summary>
    /// A failed handshake does not throw: it is logged and reported through OnError, and the task
    /// ends normally. Callers learn the outcome from the events or from State.
    /// </summary>
    public async Task ConnectAsync(string url, IReadOnlyDictionary<string, string> headers)
    {
        _log.Info(Tag, "ConnectAsync called with URL: " + ChatJson.RedactToken(url));
        // Test and change happen under one lock, so of two simultaneous callers only one goes on.
        // The other returns at once, with no event.
        lock (_lock)
        {
            if (_state is WebSocketState.Open or WebSocketState.Connecting) return;
            _state = WebSocketState.Connecting;
        }
        if (_socket != null)
        {
            try { _socket.Dispose(); _socket = null; }
            catch (Exception e) { _log.Info(Tag, "Non-critical error disposing old WebSocket: " + e.Message); }
        }
        var socket = new ClientWebSocket();
        socket.Options.SetBuffer(SocketBufferSize, SocketBufferSize);
        // Headers and buffer sizes must be set before the handshake starts, because
        // ClientWebSocket refuses option changes after that.
        foreach (var (k, v) in headers) socket.Options.SetRequestHeader(k, v);
        _socket = socket;
        int generation = ++_generation;
        using var abandon = new CancellationTokenSource();
        _connectCancel = abandon;
        try
        {
            // The Uri is built inside the try, so a malformed address is reported like any other
            // failed connection.
            var connect = socket.ConnectAsync(new Uri(url), abandon.Token);
            var timeout = _delay(_connectTimeoutSeconds);
            // WhenAny returns whichever task ends first and does not throw. If the delay wins, the
            // handshake is cancelled and awaited, so that its own exception is observed and
            // dropped, and the TimeoutException goes to the catch below.
            if (await Task.WhenAny(connect, timeout) != connect)
            {
                abandon.Cancel();
                try { await connect; } catch (Exception) { }
                throw new TimeoutException("The handshake did not finish within " + _connectTimeoutSeconds + " s");
            }
            // Already finished at this point; awaiting it again brings out the handshake's
            // exception, if there was one.
            await connect;
        }
        catch (Exception e)
        {
            _log.Error(Tag, "Connection failed: " + e.Message);
            socket.Dispose();
            if (_socket == socket) _socket = null;
            // A connect abandoned by a close that a newer connect followed must not close the newer one.
            if (generation != _generation) return;
            // Closed must be set before OnError is raised, or a handler that reconnects at once
            // would be turned away by the Connecting check.
            SetState(WebSocketState.Closed);
            OnError?.Invoke("Connection Failed: " + e.Message);
            return;
        }
        finally
        {
            // The comparison keeps a finished attempt from clearing the source of a newer one.
            if (_connectCancel == abandon) _connectCancel = null;
        }
        // The handshake succeeded but a newer attempt has taken over, so this socket is dropped
        // without an event.
        if (generation != _generation) { socket.Dispose(); return; }
        SetState(WebSocketState.Open);
        // Raised before the receive loop starts, so no OnMessage can arrive ahead of it.
        OnOpen?.Invoke();
        var cancel = new CancellationTokenSource();
        var old = Interlocked.Exchange(ref _receiveCancel, cancel);
        old?.Dispose();
        // Not awaited: the loop lives as long as the connection, while ConnectAsync returns once
        // it is open.
        _ = ReceiveLoop(socket, cancel.Token);
    }

    async Task ReceiveLoop(ClientWebSocket socket, CancellationToken cancel)
    {
        // Rent may give a larger array than asked for, so reads are limited to ReceiveBufferSize
        // explicitly.
        var buffer = ArrayPool<byte>.Shared.Rent(ReceiveBufferSize);
        _message.SetLength(0);
        try
        {
            while (!cancel.IsCancellationRequested && socket.State == System.Net.WebSockets.WebSocketState.Open)
            {
                WebSocketReceiveResult result;
                // Once the token is cancelled neither filter below matches, and the exception goes
                // to the outer catches instead.
                try { result = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, 0, ReceiveBufferSize), cancel); }
                catch (WebSocketException e) when (!cancel.IsCancellationRequested)
                {
                    _log.Info(Tag, "WebSocket error: " + e.Message);
                    await HandleClose(socket, "WebSocket error: " + e.Message);
                    return;
                }
                catch (Exception e) when (!cancel.IsCancellationRequested && e is not OperationCanceledException)
                {
                    _log.Error(Tag, "Error during receive: " + e.Message);
                    await HandleClose(socket, "Error: " + e.Message);
                    return;
                }
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    _log.Info(Tag, "Received close frame: " + result.CloseStatus);
                    await HandleClose(socket, result.CloseStatus?.ToString() ?? "Connection closed by server");
                    return;
                }
                // Drops a binary message whose first byte is 0x89. The empty _message proves that
                // this is the start of a message, so the same byte at the start of a later
                // fragment is kept as data.
                if (result.MessageType == WebSocketMessageType.Binary && _message.Length == 0 && result.Count > 0 && buffer[0] == 0x89)
                {
                    _log.Info(Tag, "Received ping frame (unexpected)");
                    if (!result.EndOfMessage) await Discard(socket, buffer, cancel);
                    continue;
                }
                // Checked before writing, so the stream never grows past the limit: with 1,048,000
                // bytes held, a read of 8,192 would make 1,056,192 and closes the connection.
                if (_message.Length + result.Count > MaxMessageBytes)
                {
                    _log.Error(Tag, "Message over " + MaxMessageBytes + " bytes; closing");
                    _message.SetLength(0);
                    await HandleClose(socket, "MessageTooBig", WebSocketCloseStatus.MessageTooBig);
                    return;
                }
                _message.Write(buffer, 0, result.Count);
                // One read brings at most 8,192 bytes, so a message of 20,000 takes at least three
                // passes before it is handed on.
                if (!result.EndOfMessage) continue;
                // Handlers get an array of their own, and the stream is emptied first, so a
                // handler that throws leaves nothing behind for the next message.
                var copy = _message.ToArray();
                _message.SetLength(0);
                try { OnMessage?.Invoke(copy); }
                catch (Exception e) { _log.Error(Tag, "Error in OnMessage handler: " + e.Message); }
            }
        }
        catch (OperationCanceledException) { _log.Info(Tag, "Receive operation cancelled"); }
        catch (Exception e)
        {
            _log.Error(Tag, "Error in receive loop: " + e.Message);
            OnError?.Invoke("Receive Error: " + e.Message);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            // A message cut off by the close must not grow the next connection's first one.
            if (_message.Capacity > ReceiveBufferSize * 4) _message.Capacity = 0;
        }
        // Reached when the loop ends through cancellation, an outer error or a socket that is no
        // longer open; the early returns above have already called HandleClose.
        if (socket.State != System.Net.WebSockets.WebSocketState.Closed) await HandleClose(socket, "Receive loop ended");
    }

    // The rest of a dropped binary message.
    static async Task Discard(ClientWebSocket socket, byte[] buffer, CancellationToken cancel)
    {
        // Also stops at a close message, after which no more data comes. The socket is then no
        // longer Open, so the caller's loop ends too.
        WebSocketReceiveResult r;
        do r = await socket.ReceiveAsync(new ArraySegment<byte>(buffer, 0, ReceiveBufferSize), cancel);
        while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
    }

    async Task HandleClose(ClientWebSocket socket, string reason, WebSocketCloseStatus status = WebSocketCloseStatus.NormalClosure)
    {
        // The first caller to reach Closed does the work; a later one returns here, so OnClose is
        // not raised again for the same close.
        lock (_lock)
        {
            if (_state == WebSocketState.Closed) return;
            _state = WebSocketState.Closed;
        }
        _log.Info(Tag, "Handling connection close: " + reason);
        // State already reads Closed here, so a handler may start a new connect. Its exceptions
        // are caught so that the closing handshake below still takes place.
        try { OnClose?.Invoke(reason); }
        catch (Exception e) { _log.Error(Tag, "Error in OnClose handler: " + e.Message); }
        // Only in these two states can a close frame still be sent; an aborted socket is left as
        // it is.
        if (socket.State is System.Net.WebSockets.WebSocketState.Open or System.Net.WebSockets.WebSocketState.CloseReceived)
        {
            try
            {
                // Gives the server two seconds to answer, so a silent peer cannot hold up the
                // close.
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(status, status == WebSocketCloseStatus.NormalClosure ? "Client closed connection" : "Message too big", limit.Token);
            }
            catch (Exception e) { _log.Info(Tag, "Non-critical error closing WebSocket: " + e.Message); }
        }
    }

    /// <summary>
    /// Without an open connection it throws InvalidOperationException and raises no event. A send
    /// that fails on the way is logged, raised through OnError and rethrown, so the caller sees it
    /// as well. Await each call before the next: ClientWebSocket allows one outstanding send at a
    /// time.
    /// </summary>
    public async Task SendTextAsync(string data)
    {
        var socket = _socket;
        if (socket == null || socket.State != System.Net.WebSockets.WebSocketState.Open || State != WebSocketState.Open)
            throw new InvalidOperationException("WebSocket is not open. State: " + (socket == null ? "null" : socket.State.ToString()));
        try { await socket.SendAsync(Encoding.UTF8.GetBytes(data), WebSocketMessageType.Text, true, CancellationToken.None); }
        catch (Exception e)
        {
            _log.Error(Tag, "Send error: " + e.Message);
            OnError?.Invoke("Send Error: " + e.Message);
            throw;
        }
    }

    public async Task CloseAsync()
    {
        var socket = _socket;
        // Nothing left to shut down, so only the state is brought into line, with no event.
        if (socket == null || socket.State is System.Net.WebSockets.WebSocketState.Closed or System.Net.WebSockets.WebSocketState.Aborted)
        {
            SetState(WebSocketState.Closed);
            return;
        }
        lock (_lock)
        {
            if (_state is WebSocketState.Closed or WebSocketState.Closing) return;
            _state = WebSocketState.Closing;
        }
        try
        {
            _log.Info(Tag, "Closing WebSocket...");
            // Makes a handshake that is still running fail inside ConnectAsync, which then cleans
            // up after itself.
            _connectCancel?.Cancel();
            if (_receiveCancel is { IsCancellationRequested: false } c) c.Cancel();
            if (socket.State == System.Net.WebSockets.WebSocketState.Open)
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "Client closed connection", limit.Token);
            }
        }
        catch (Exception e)
        {
            _log.Error(Tag, "Close error: " + e.Message);
            OnError?.Invoke("Close Error: " + e.Message);
        }
        finally
        {
            // Runs on failure too, so the client cannot stay in Closing. The comparison below
            // keeps a newer connect's socket in place.
            SetState(WebSocketState.Closed);
            socket.Dispose();
            if (_socket == socket) _socket = null;
            _log.Info(Tag, "CloseAsync finished");
        }
    }

    public void Dispose()
    {
        _log.Info(Tag, "Dispose called");
        try
        {
            // The exchange gives the source to one caller only, so a second Dispose finds null and
            // does not cancel a disposed source.
            var c = Interlocked.Exchange(ref _receiveCancel, null);
            c?.Cancel();
            c?.Dispose();
            _socket?.Dispose();
            _socket = null;
        }
        catch (Exception e) { _log.Error(Tag, "Error in Dispose: " + e.Message); }
    }
}

/// <summary>Makes the chat's bearer token; the connector takes one so a server-issued token can stand in.</summary>
public interface IChatTokenSource
{
    string GenerateJwtToken(string velmarId, string gameId, string gameSecret);
}

/// <summary>An HS256 token signed with the game secret: {"alg":"HS256","typ":"JWT"} . {"sub","iss","iat","exp"} . signature.</summary>
public static class JwtHelper
{
    /// <summary>
    /// In seconds, as it is added to iat: 360 days of 86,400 seconds.
    /// </summary>
    public const long Lifetime = 31104000;
    /// <summary>
    /// Already in base64url form and joined as it is. It names the algorithm, so it has to change
    /// together with CreateSignature.
    /// </summary>
    public const string EncodedHeader = "eyJhbGciOiJIUzI1NiIsInR5cCI6IkpXVCJ9";

    public static string GenerateJwtToken(string velmarId, string gameId, string gameSecret) =>
        GenerateJwtToken(velmarId, gameId, gameSecret, DateTimeOffset.UtcNow);

    /// <summary>
    /// Takes the time as an argument, so equal inputs give an equal token. A null gameId is written
    /// as an empty issuer, while a null velmarId or secret throws.
    /// </summary>
    public static string GenerateJwtToken(string velmarId, string gameId, string gameSecret, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(velmarId);
        ArgumentNullException.ThrowIfNull(gameSecret);
        long iat = now.ToUnixTimeSeconds();
        // A real JSON writer: ids with quotes or backslashes stay inside their own member.
        var claims = new ArrayBufferWriter<byte>(128);
        // Disposing the writer flushes it into the buffer, so the claims may be read only after
        // this block. The relaxed encoder leaves non-ASCII letters readable but still escapes
        // quotes and backslashes.
        using (var w = new Utf8JsonWriter(claims, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("sub", velmarId);
            w.WriteString("iss", gameId ?? "");
            w.WriteNumber("iat", iat);
            // With iat at 1,000,000 this writes 32,104,000.
            w.WriteNumber("exp", iat + Lifetime);
            w.WriteEndObject();
        }
        // The signature covers exactly this text, header and claims with the dot between them, so
        // nothing may be reformatted after signing.
        var unsigned = EncodedHeader + "." + Base64Url(claims.WrittenSpan);
        return unsigned + "." + CreateSignature(unsigned, gameSecret);
    }

    /// <summary>
    /// The secret is used as its UTF-8 bytes, not decoded from base64. The 32-byte hash comes out
    /// as 43 characters.
    /// </summary>
    public static string CreateSignature(string input, string secret) =>
        Base64Url(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(input)));

    /// <summary>
    /// The alphabet that needs no escaping in URLs, without padding: the bytes FB FF give "+/8=" in
    /// plain base64 and "-_8" here.
    /// </summary>
    public static string Base64Url(ReadOnlySpan<byte> bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

public sealed class HmacChatTokenSource : IChatTokenSource
{
    /// <summary>
    /// Holds no state, so one instance can serve all callers; each call signs a new token with the
    /// current time.
    /// </summary>
    public static readonly HmacChatTokenSource Instance = new();
    public string GenerateJwtToken(string velmarId, string gameId, string gameSecret) => JwtHelper.GenerateJwtToken(velmarId, gameId, gameSecret);
}
