/*
 * Keeps one player's team chat in step with the server: a host chooses the manager for the
 * player's current team, and that manager joins the team's channel and mirrors its messages in a
 * sorted, capped list. Server events enter through handlers subscribed in the constructor, change
 * the list and leave again as public events. Text, help requests and helps go out through one
 * shared method, which reports refusals through OnError. Managers share the context's connection,
 * so a replaced manager has to be released or its handlers go on running. Sending and loading
 * history need a successful InitializeChannelAsync first, and again after a lost connection.
 */
namespace BusPark.Social;

/// <summary>Which team chat is current for one player's client; <see cref="TeamChatManager.GetCurrentTeamChatAsync()"/> forwards here.</summary>
public sealed class TeamChatHost
{
    const string Tag = "TeamChatManager";
    readonly SocialContext _context;
    string _teamId = "";
    /// <summary>
    /// Held from the end of the wait loop to the finally block, so one caller at a time connects,
    /// reads the team and swaps the manager. Without it, two calls that overlap at an await could
    /// each build a manager for the same team.
    /// </summary>
    bool _isInitializing;

    internal TeamChatHost(SocialContext context) { _context = context; }

    public TeamChatManager? Current { get; private set; }

    public async Task<TeamChatManager?> GetCurrentTeamChatAsync()
    {
        await _context.ToMainLoop();
        while (_isInitializing) await _context.WaitScaledSeconds(0);
        // No await stands between the last check of the flag and this line, so one waiting caller
        // gets through and the others find the flag set again.
        _isInitializing = true;
        try
        {
            // Whenever the connection is not open: a failed or given-up connection is retried on the next call.
            if (_context.Chat.ConnectionState != WebSocketState.Open) await _context.Chat.ConnectAsync();
            // The team is read afresh on each call, so a change of team is noticed here. A null id
            // and an empty id both mean that the player has no team.
            var teamId = await TeamManager.GetMyTeamId(_context) ?? "";
            if (Current != null && teamId == _teamId && teamId.Length > 0)
            {
                // A manager kept from an earlier call may have lost its channel with the
                // connection, so it joins again before it is handed out. Its messages and
                // subscribers stay, as it is the same instance.
                if (!Current.IsInitialized) await Current.InitializeChannelAsync();
                return Current;
            }
            _teamId = teamId;
            if (teamId.Length == 0)
            {
                _context.Log.Info(Tag, "Player is not in a team");
                // The old team's manager would keep re-joining a channel the player has left.
                Current?.Release();
                Current = null;
                return null;
            }
            TeamChatManager manager;
            try
            {
                manager = new TeamChatManager(_context, teamId);
                // A 'connect' that fails to go out does not throw here: the manager logs it and
                // leaves IsInitialized false. The manager still becomes Current, and the next call
                // for the same team tries the join again.
                await manager.InitializeChannelAsync();
            }
            catch (Exception e)
            {
                _context.Log.Error(Tag, "Error creating team chat manager: " + e.Message);
                throw;
            }
            // One manager per team: the one it replaces stops listening and re-joining its old channel.
            Current?.Release();
            Current = manager;
            return manager;
        }
        catch (Exception e)
        {
            _context.Log.Error(Tag, "Error in GetCurrentTeamChatAsync: " + e.Message);
            // Failures inside the try, the rethrown one included, end as null. To the caller this
            // looks the same as having no team; the log tells the two apart.
            return null;
        }
        finally { _isInitializing = false; }
    }
}

/// <summary>
/// The team chat as the game sees it: joins "team_" + team id, keeps the channel's messages sorted, loads history,
/// sends texts, help requests and helps, and for leaders mixes in the team's pending join requests.
/// </summary>
public sealed class TeamChatManager
{
    const string Tag = "TeamChatManager";
    /// <summary>The newest messages kept; older ones leave the list.</summary>
    public const int MaxMessages = 1000;
    public const double HistoryTimeoutSeconds = 10;

    readonly SocialContext _context;
    readonly string _teamId;
    readonly string _socialId;
    readonly string _channelId;
    /// <summary>
    /// Holds the same text as the channel id. It is the log tag for channel events and is also
    /// handed to the message converter.
    /// </summary>
    readonly string _chatContextKey;
    readonly List<ChatMessage> _messages = new();
    /// <summary>
    /// Filled once a help is acknowledged and consulted when messages are converted or loaded, so a
    /// help whose message is not in the list yet still counts when that message arrives.
    /// </summary>
    readonly HashSet<string> _helpedMessageIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Taken once at construction, so Release unsubscribes from the very instance the constructor
    /// subscribed to.
    /// </summary>
    readonly ChatClient _client;
    bool _isInitialized;
    bool _isLoadingHistory;
    bool _isInitializingChannel;
    bool _released;
    bool _refreshRunning;
    bool _refreshQueued;
    /// <summary>
    /// True after HandleUpdated has added an unknown message and sorted by id alone. Join entries
    /// may then stand among the chat messages, where a binary search by Compare could miss an
    /// entry. Insert scans the whole list in that state, and Sort clears the flag.
    /// </summary>
    bool _ordinalOnly;

    internal TeamChatManager(SocialContext context, string teamId)
    {
        _context = context;
        _teamId = teamId;
        _socialId = context.Internal.GetPlayer()?.socialId ?? "";
        _channelId = "team_" + teamId;
        _chatContextKey = _channelId;
        context.Log.Info(Tag, "Initializing team chat for team " + teamId);
        // Checked before the first subscription, so a constructor that throws leaves no handler
        // behind on the client or the connector.
        _client = context.Chat.Client ?? throw new InvalidOperationException("The chat client does not exist");
        _client.ConnectionStatusChanged += HandleClientStatus;
        _client.ErrorOccurred += HandleClientError;
        _client.RequestDenied += HandleDenied;
        _client.MessageCreated += HandleCreated;
        _client.MessageUpdated += HandleUpdated;
        _client.MessageDeleted += HandleDeleted;
        context.Chat.OnConnectionStatusChanged += HandleConnectorStatus;
    }

    public static Task<TeamChatManager?> GetCurrentTeamChatAsync() => SocialContext.Current.TeamChat.GetCurrentTeamChatAsync();

    public event Action<ChatMessage>? OnNewMessage;
    public event Action<ChatMessage>? OnMessageUpdate;
    public event Action<ChatMessage>? OnMessageDelete;
    public event Action<bool>? OnChatAvailableStatusChanged;
    public event Action<string, string>? OnError;
    public event Action<TextMessage>? OnTextMessageReceived;
    public event Action<HelpMessage>? OnHelpMessageReceived;
    public event Action<RewardMessage>? OnRewardMessageReceived;
    public event Action<JoinRequestMessage>? OnJoinRequestMessageReceived;
    public event Action<JoinAcceptMessage>? OnJoinAcceptMessageReceived;
    public event Action<JoinRejectMessage>? OnJoinRejectMessageReceived;
    public event Action? OnPlayerKicked;

    public string ChannelId => _channelId;
    public string TeamId => _teamId;
    public bool IsInitialized => _isInitialized;
    public bool IsReleased => _released;
    public IReadOnlyList<ChatMessage> Messages => _messages;
    public IReadOnlySet<string> HelpedMessageIds => _helpedMessageIds;

    ISocialLog Log => _context.Log;
    /// <summary>
    /// Both halves are needed: the socket can be open before this channel's 'connect' has been
    /// sent, and the flag can lag behind a socket that has just closed.
    /// </summary>
    bool Connected => _isInitialized && _context.Chat.ConnectionState == WebSocketState.Open;

    /// <summary>Stops listening; the list and helped set are dropped. The shared connection stays open.</summary>
    internal void Release()
    {
        if (_released) return;
        // Set before the cleanup and read again by a join request refresh after its awaits, so a
        // refresh still under way does not put entries back into the cleared list.
        _released = true;
        _client.ConnectionStatusChanged -= HandleClientStatus;
        _client.ErrorOccurred -= HandleClientError;
        _client.RequestDenied -= HandleDenied;
        _client.MessageCreated -= HandleCreated;
        _client.MessageUpdated -= HandleUpdated;
        _client.MessageDeleted -= HandleDeleted;
        _context.Chat.OnConnectionStatusChanged -= HandleConnectorStatus;
        _messages.Clear();
        _helpedMessageIds.Clear();
        _isInitialized = false;
    }

    void Available(bool value) => OnChatAvailableStatusChanged?.Invoke(value);
    void Error(string title, string message) => OnError?.Invoke(title, message);

    /// <summary>
    /// Joins the channel by sending 'connect' and sets _isInitialized from the outcome. It returns
    /// early when the manager is released, when a join is already running, and when the channel is
    /// joined on an open socket; in that last case the available event is still raised, so a caller
    /// listening for it gets its answer. A closed socket or a failed send is reported through
    /// events and the log, not by an exception.
    /// </summary>
    internal async Task InitializeChannelAsync()
    {
        if (_released) return;
        var channel = _channelId;
        if (_isInitializingChannel) { Log.Info(_chatContextKey, "Channel initialization for " + channel + " already in progress."); return; }
        if (_isInitialized && _context.Chat.ConnectionState == WebSocketState.Open)
        {
            Log.Info(_chatContextKey, "Channel " + channel + " already initialized and VelmarChat is open.");
            Available(true);
            return;
        }
        _isInitializingChannel = true;
        try
        {
            var state = _context.Chat.ConnectionState;
            if (state != WebSocketState.Open)
            {
                _isInitialized = false;
                Available(false);
                Error("Connection Error", "Chat service not connected for channel initialization.");
                Log.Info(_chatContextKey, string.Format("Cannot initialize channel {0}, VelmarChat is not open. State: {1}", channel, state));
                return;
            }
            Log.Info(_chatContextKey, "Attempting to send 'connect' for channel: " + channel + ".");
            try
            {
                // The result is not looked at, unlike in SendAsync: a send that completes without
                // throwing counts as joined.
                await _client.SendMessageAsync(channel, "connect", new EmptyPayload());
                _isInitialized = true;
                Available(true);
                Log.Info(_chatContextKey, "Channel 'connect' sent successfully for " + channel + ". Marked as initialized.");
            }
            catch (Exception e)
            {
                _isInitialized = false;
                Available(false);
                Error("Initialization Error", "Failed to connect to chat channel " + channel + ". Reason: " + e.Message);
                Log.Error(_chatContextKey, "Failed to send 'connect' for channel " + channel + ": " + e.Message);
            }
        }
        finally { _isInitializingChannel = false; }
    }

    /// <summary>
    /// Drops the joined state when the connection is lost and joins again when it returns, so the
    /// game need not call anything after a reconnect. The join is started without waiting for it,
    /// and its outcome arrives through OnChatAvailableStatusChanged.
    /// </summary>
    void HandleConnectorStatus(bool connected)
    {
        var opening = "VelmarChat " + (connected ? "connected" : "disconnected") + ". TeamChatManager (channel: " + _channelId + ")";
        if (!connected)
        {
            bool was = _isInitialized;
            _isInitialized = false;
            Available(false);
            Log.Info(_chatContextKey, opening + (was ? " marked as not initialized." : " was already not initialized."));
        }
        else if (_isInitialized)
        {
            Available(true);
            Log.Info(_chatContextKey, opening + " was already initialized.");
        }
        else
        {
            Log.Info(_chatContextKey, opening + " is not initialized. Attempting to initialize channel.");
            _context.Forget(InitializeChannelAsync(), _chatContextKey);
        }
    }

    /// <summary>
    /// A connected client alone does not make the chat available: until the channel is joined the
    /// flag is false and subscribers are told false. InitializeChannelAsync raises true itself once
    /// 'connect' has gone out.
    /// </summary>
    void HandleClientStatus(object? sender, ConnectionStatusEventArgs e)
    {
        if (!e.IsConnected) _isInitialized = false;
        Available(e.IsConnected && _isInitialized);
    }

    void HandleClientError(object? sender, ErrorEventArgs e) => Error(e.Title, e.Message);

    void HandleDenied(object? sender, RequestDeniedEventArgs e)
    {
        // The client is shared by the whole connection, so a denial may concern another channel;
        // those are dropped.
        if (e.ChannelId == _channelId) Error("Request Denied", e.DenialInfo?.Reason ?? "");
    }

    ChatMessage? Convert(MessageContentPayload? payload) =>
        ChatMessageConverter.ConvertPayloadToChatMessage(payload, _helpedMessageIds, _context, _chatContextKey);

    /// <summary>
    /// Puts chat messages first and join requests after them, each group by ordinal id. Chat ids
    /// "a" and "c" with a join request "b" give "a", "c", "b". The order rests on ids and not on
    /// CreatedAt, and ordinal means that "10" comes before "9". Zero means same kind and same id,
    /// which Insert uses to spot duplicates.
    /// </summary>
    static int Compare(ChatMessage a, ChatMessage b)
    {
        bool ja = a is JoinRequestMessage, jb = b is JoinRequestMessage;
        if (ja != jb) return ja ? 1 : -1;
        return string.CompareOrdinal(a.ID, b.ID);
    }

    /// <summary>
    /// Needed after entries were appended or replaced in bulk, because the binary search in Insert
    /// finds the right place only in a list ordered by Compare.
    /// </summary>
    void Sort()
    {
        _ordinalOnly = false;
        _messages.Sort(Compare);
        Trim();
    }

    // The oldest chat messages leave first; join entries sort last and are not counted out.
    void Trim()
    {
        int excess = _messages.Count - MaxMessages;
        if (excess <= 0) return;
        // The usual case of one message over the limit needs no search for the first join entry.
        if (excess == 1 && _messages[0] is not JoinRequestMessage) { _messages.RemoveAt(0); return; }
        int removable = _messages.FindIndex(m => m is JoinRequestMessage);
        if (removable < 0) removable = _messages.Count;
        // Join entries count towards the limit but are not removed. With 1000 chat messages and 3
        // join entries the excess is 3 and the first join entry is at 1000, so the 3 oldest chat
        // messages go and 997 stay. With fewer chat messages than the excess, the list stays above
        // the limit.
        _messages.RemoveRange(0, Math.Min(excess, removable));
    }

    // New messages mostly belong at the end; a binary search keeps a busy channel from re-sorting per frame.
    // Answers false for an id already in the list.
    bool Insert(ChatMessage m)
    {
        if (_ordinalOnly)
        {
            // An update left the list in plain id order; search it whole once and restore the usual order.
            if (IndexOf(m.ID) >= 0) return false;
            _messages.Add(m);
            _ordinalOnly = false;
            Sort();
            return true;
        }
        // A miss gives the complement of the insertion index. Inserting "b" between "a" and "c"
        // yields -2, and ~(-2) is 1, the place where it belongs. Zero or more means that the same
        // kind of message with this id is already there.
        int at = _messages.BinarySearch(m, Comparer<ChatMessage>.Create(Compare));
        if (at >= 0) return false;
        _messages.Insert(~at, m);
        Trim();
        return true;
    }

    int IndexOf(string id) => _messages.FindIndex(m => m.ID == id);

    void RaiseTyped(ChatMessage m)
    {
        switch (m)
        {
            case TextMessage t: OnTextMessageReceived?.Invoke(t); break;
            case HelpMessage h: OnHelpMessageReceived?.Invoke(h); break;
            case RewardMessage r: OnRewardMessageReceived?.Invoke(r); break;
            case JoinRequestMessage j: OnJoinRequestMessageReceived?.Invoke(j); break;
            case JoinAcceptMessage a: OnJoinAcceptMessageReceived?.Invoke(a); break;
            case JoinRejectMessage r: OnJoinRejectMessageReceived?.Invoke(r); break;
        }
    }

    /// <summary>
    /// Two payload types are taken out before conversion: a kick concerns one player, and a
    /// join_request just signals that the pending list should be fetched again. The rest is
    /// converted, inserted and announced, first through OnNewMessage and then through the event for
    /// its type. A payload that converts to null and a duplicate id raise nothing. If a subscriber
    /// throws, the exception is logged here and the message stays in the list.
    /// </summary>
    void HandleCreated(object? sender, MessageCreatedEventArgs e)
    {
        if (e.ChannelId != _channelId) return;
        try
        {
            switch (ChatJson.Lower(e.Message?.PayloadType))
            {
                case "kick":
                    // Only the removed player leaves; the rest of the channel sees the kick and stays.
                    var target = e.Message?.SpecificPayload?.Kick?.TargetSocialId;
                    // Without the length check, an unknown own id, kept as an empty string, would
                    // match an empty target and this player would be taken for the one removed.
                    if (_socialId.Length == 0 || target != _socialId) return;
                    OnPlayerKicked?.Invoke();
                    TeamService.TriggerTeamLeft(_context);
                    return;
                case "join_request":
                    RefreshJoinRequests();
                    return;
            }
            var m = Convert(e.Message);
            if (m == null || !Insert(m)) return;
            OnNewMessage?.Invoke(m);
            RaiseTyped(m);
            // An answer to a request changes what is pending, so the join entries are fetched
            // again instead of being edited by hand.
            if (m is JoinAcceptMessage or JoinRejectMessage) RefreshJoinRequests();
        }
        catch (Exception x) { Log.Error(_chatContextKey, "Error handling message created: " + x.Message); }
    }

    void HandleUpdated(object? sender, MessageUpdatedEventArgs e)
    {
        if (e.ChannelId != _channelId) return;
        try
        {
            Log.Info(_chatContextKey, "Message updated: " + e.Message?.Id);
            var m = Convert(e.Message);
            if (m == null) return;
            int i = IndexOf(m.ID);
            // The id is the same, so the entry keeps its place in the id order and no sort is
            // needed.
            if (i >= 0) _messages[i] = m;
            else
            {
                // An update can concern a message that is not in the list, for instance one older
                // than the loaded history. It is added, but subscribers still hear of it as an
                // update and not as a new message.
                _messages.Add(m);
                _messages.Sort((a, b) => string.CompareOrdinal(a.ID, b.ID));
                _ordinalOnly = true;
                Trim();
            }
            OnMessageUpdate?.Invoke(m);
            RaiseTyped(m);
        }
        catch (Exception x) { Log.Error(_chatContextKey, "Error handling message updated: " + x.Message); }
    }

    void HandleDeleted(object? sender, MessageDeletedEventArgs e)
    {
        if (e.ChannelId != _channelId) return;
        try
        {
            Log.Info(_chatContextKey, "Message deleted: " + e.DeletionInfo?.Id);
            if (e.DeletionInfo?.Id is not { } id) return;
            int i = IndexOf(id);
            if (i < 0) return;
            var removed = _messages[i];
            _messages.RemoveAt(i);
            // Subscribers get the removed message object, since they can no longer look it up in
            // Messages.
            OnMessageDelete?.Invoke(removed);
        }
        catch (Exception x) { Log.Error(_chatContextKey, "Error handling message deleted: " + x.Message); }
    }

    /// <summary>
    /// Sends a history request, waits for the answer that carries its envelope id and merges it
    /// into the list together with the pending join requests. An empty result does not prove an
    /// empty history: it is also the answer when the chat is not connected, when another load is
    /// running and when the request fails. Running out of time and being cancelled throw
    /// OperationCanceledException instead.
    /// </summary>
    public async Task<List<ChatMessage>> GetHistoryAsync(int limit = 100, string fromMessageId = "", CancellationToken cancellationToken = default)
    {
        await _context.ToMainLoop();
        if (!Connected) { Error("Connection Error", "Not connected to chat"); return new List<ChatMessage>(); }
        if (_isLoadingHistory) return new List<ChatMessage>();
        _isLoadingHistory = true;
        var requestEnvelope = ChatJson.NewId();
        // Continuations run asynchronously, so the merging below does not run inside the client's
        // HistoryReceived event.
        var done = new TaskCompletionSource<List<ChatMessage>>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Only the answer to this request counts: a late answer to an earlier, timed-out one is dropped.
        EventHandler<HistoryReceivedEventArgs> handler = (_, e) =>
        {
            if (e.ChannelId != _channelId || e.SourceEventId != requestEnvelope) return;
            try
            {
                var list = new List<ChatMessage>();
                // Join requests found in the history are left out; the entries for them are built
                // from the team's own pending list, so settled ones do not come back.
                foreach (var p in e.History?.Messages ?? new())
                    if (ChatJson.Lower(p.PayloadType) != "join_request" && Convert(p) is { } m) list.Add(m);
                done.TrySetResult(list);
            }
            catch (Exception x) { done.TrySetException(x); }
        };
        _client.HistoryReceived += handler;
        try
        {
            var payload = new HistoryRequestPayload { FromMessageId = fromMessageId, Limit = limit, RequestId = ChatJson.NewId() };
            var send = _client.SendMessageAsync(_channelId, "history_requested", payload, false, default, requestEnvelope);
            // Started before the send is awaited, so both run side by side. It catches its own
            // errors and answers with an empty list, so awaiting it later cannot spoil a history
            // that has arrived.
            var joins = GetJoinRequestsInParallel();
            await send;

            using var wait = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            var timeout = _context.WaitScaledSeconds(HistoryTimeoutSeconds);
            // Three things can end the wait: the answer, the time limit, or the caller's
            // cancellation, which reaches the endless delay through the linked token. The Cancel
            // that follows ends that delay, so it does not outlive the call.
            var first = await Task.WhenAny(done.Task, timeout, Task.Delay(Timeout.Infinite, wait.Token));
            wait.Cancel();
            if (first != done.Task)
            {
                Log.Info(Tag, "History request timed out");
                // Tells the two cases apart: a cancelled caller token throws here, and otherwise
                // the time limit was reached. Both leave through the OperationCanceledException
                // catch below.
                cancellationToken.ThrowIfCancellationRequested();
                throw new OperationCanceledException("The history did not arrive within " + HistoryTimeoutSeconds + " s");
            }
            var history = await done.Task;
            var joinEntries = await joins;
            history.AddRange(joinEntries);
            foreach (var m in history)
            {
                if (m is JoinRequestMessage j)
                {
                    // One entry per requester, however often the list is loaded.
                    int old = _messages.FindIndex(x => x is JoinRequestMessage o && o.RequestingSocialId == j.RequestingSocialId);
                    if (old >= 0) _messages[old] = j; else _messages.Add(j);
                    continue;
                }
                // A message already in the list keeps its existing object, which subscribers may
                // be holding.
                if (IndexOf(m.ID) >= 0) continue;
                if (m is HelpMessage h && _helpedMessageIds.Contains(h.ID)) h.Help();
                _messages.Add(m);
            }
            Sort();
            // This is what the one request brought, join entries last, including messages the list
            // already had. The merged, sorted and capped view is Messages.
            return history;
        }
        catch (OperationCanceledException e)
        {
            Log.Info(Tag, "History request canceled: " + e.Message);
            throw;
        }
        catch (Exception e)
        {
            Error("History Error", "Failed to get message history: " + e.Message);
            return new List<ChatMessage>();
        }
        finally
        {
            _client.HistoryReceived -= handler;
            _isLoadingHistory = false;
        }
    }

    /// <summary>
    /// Answers the team just when this player is its leader or co-leader, and null otherwise. The
    /// callers take null as nothing to load, so ordinary members get no join entries and no error.
    /// </summary>
    async Task<Team?> LeadingTeam()
    {
        if (_teamId.Length == 0 || _socialId.Length == 0) return null;
        var team = await TeamManager.GetTeam(_context, _teamId);
        if (team == null || string.IsNullOrEmpty(team.id)) return null;
        var me = team.GetTeamMembers().FirstOrDefault(m => m.id == _socialId);
        return me != null && me.role is TeamMemberRole.COLEADER or TeamMemberRole.LEADER ? team : null;
    }

    /// <summary>
    /// The id contains the current ticks, so two entries built for the same member at different
    /// times have different ids. Join entries are therefore matched by RequestingSocialId and not
    /// by ID.
    /// </summary>
    JoinRequestMessage Entry(TeamMember member) => new()
    {
        ID = "join_request_" + member.id + "_" + DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture),
        RequestingSocialId = member.id,
        RequestingPlayerName = member.name,
        RequestingProfilePicture = member.profilePicture,
        CreatedAt = DateTime.UtcNow.Ticks,
        UpdatedAt = DateTime.UtcNow.Ticks,
        Sender = new TeamMember(_context) { id = member.id, name = member.name },
    };

    async Task<List<ChatMessage>> GetJoinRequestsInParallel()
    {
        try
        {
            var team = await LeadingTeam();
            if (team == null) return new List<ChatMessage>();
            return (await team.GetJoinRequestsAsync()).Select(m => (ChatMessage)Entry(m)).ToList();
        }
        catch (Exception e)
        {
            Log.Error(Tag, "Error fetching join requests: " + e.Message);
            return new List<ChatMessage>();
        }
    }

    // One refresh at a time; requests while one runs fold into a single follow-up.
    void RefreshJoinRequests()
    {
        if (_refreshRunning) { _refreshQueued = true; return; }
        _context.Forget(RefreshLoop(), _chatContextKey);
    }

    async Task RefreshLoop()
    {
        // An async method runs up to its first await before its caller gets the task, so the flag
        // is already set when RefreshJoinRequests returns and a call right after it is queued.
        _refreshRunning = true;
        try
        {
            do
            {
                // Cleared before the fetch, so a request arriving during it sets the flag again.
                // Three requests during one pass lead to one further pass, which sees the state
                // after all three.
                _refreshQueued = false;
                await RefreshJoinRequestsAsync();
            } while (_refreshQueued && !_released);
        }
        finally { _refreshRunning = false; }
    }

    internal async Task RefreshJoinRequestsAsync()
    {
        try
        {
            var team = await LeadingTeam();
            if (team == null || _released) return;
            // Remembers who was listed before the entries are rebuilt, so a requester who was
            // already shown is not announced a second time.
            var shown = _messages.OfType<JoinRequestMessage>().Select(j => j.RequestingSocialId).ToHashSet(StringComparer.Ordinal);
            _messages.RemoveAll(m => m is JoinRequestMessage);
            var pending = await team.GetJoinRequestsAsync();
            // Asked again because Release may have cleared the list during the fetch.
            if (_released) return;
            var fresh = new List<JoinRequestMessage>();
            foreach (var member in pending)
            {
                // A history load that finished during the fetch may have added this requester
                // already, and the answer itself could name a member twice; either way one entry
                // remains.
                if (_messages.Any(m => m is JoinRequestMessage j && j.RequestingSocialId == member.id)) continue;
                var entry = Entry(member);
                _messages.Add(entry);
                if (!shown.Contains(member.id)) fresh.Add(entry);
            }
            Sort();
            // Announced after the sort, so a subscriber that reads Messages sees the finished
            // list.
            foreach (var entry in fresh)
            {
                OnNewMessage?.Invoke(entry);
                OnJoinRequestMessageReceived?.Invoke(entry);
            }
        }
        catch (Exception e) { Log.Error(_chatContextKey, "Error refreshing join requests: " + e.Message); }
    }

    public Task SendTextMessageAsync(string text, CancellationToken cancellationToken = default) =>
        SendAsync(string.IsNullOrWhiteSpace(text) ? "Message cannot be empty" : null, "new_message", new NewMessagePayload { Body = text },
            "Failed to receive acknowledgment from server", "Failed to send message. Reason: ", "SendTextMessageAsync canceled: ", null, cancellationToken);

    /// <summary>
    /// The smallest amount sent is 1; zero and negative amounts end in an input error.
    /// </summary>
    public Task RequestHelpAsync(int requested, CancellationToken cancellationToken = default) =>
        SendAsync(requested < 1 ? "Help request amount must be positive" : null, "request_help", new RequestHelpPayload { Requested = requested },
            "Failed to receive acknowledgment for help request", "Failed to send help request. Reason: ", "RequestHelpAsync canceled: ", null, cancellationToken);

    /// <summary>
    /// Helped runs after the acknowledgement, so a help that was refused or got no answer leaves
    /// the message unmarked.
    /// </summary>
    public Task SendHelpAsync(string targetMessageId, CancellationToken cancellationToken = default) =>
        SendAsync(string.IsNullOrEmpty(targetMessageId) ? "Target message ID is required" : null, "send_help",
            new SendHelpPayload { TargetMessageId = targetMessageId }, "Failed to receive acknowledgment for help", "Failed to send help. Reason: ",
            "SendHelpAsync canceled: ", () => Helped(targetMessageId), cancellationToken);

    /// <summary>
    /// Records the id first, even when the message is not in the list, so that a later history load
    /// can mark it. A listed help message is marked at once and announced as an update and as a
    /// help message, so the game can redraw it.
    /// </summary>
    void Helped(string id)
    {
        _helpedMessageIds.Add(id);
        int i = IndexOf(id);
        if (i < 0 || _messages[i] is not HelpMessage h) return;
        h.Help();
        OnMessageUpdate?.Invoke(h);
        OnHelpMessageReceived?.Invoke(h);
    }

    /// <summary>
    /// The common path of the three public sends. It moves to the main loop first, so the errors
    /// below are raised there, then checks the input and after it the connection. A null
    /// acknowledgement counts as a failure. Apart from the caller's own cancellation, failures of
    /// the send are reported through OnError, so a task that completes normally does not prove
    /// delivery.
    /// </summary>
    async Task SendAsync(string? inputError, string type, object payload, string noAck, string failure, string cancelLog, Action? onSuccess,
        CancellationToken cancellationToken)
    {
        await _context.ToMainLoop();
        if (inputError != null) { Error("Input Error", inputError); return; }
        if (!Connected) { Error("Connection Error", "Not connected to chat"); return; }
        try
        {
            var ack = await _client.SendMessageAsync(_channelId, type, payload, true, cancellationToken);
            if (ack == null) { Error("Send Error", noAck); return; }
            onSuccess?.Invoke();
        }
        catch (OperationCanceledException e) when (cancellationToken.IsCancellationRequested)
        {
            // Reached just when the caller's token was cancelled. A cancellation from elsewhere
            // falls to the next catch and becomes a send error.
            Log.Info(Tag, cancelLog + e.Message);
            throw;
        }
        catch (Exception e) { Error("Send Error", failure + e.Message); }
    }
}
