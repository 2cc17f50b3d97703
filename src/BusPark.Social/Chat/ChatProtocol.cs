/*
 * Defines the shapes of the chat's JSON frames and the in-game messages made from them. Outgoing
 * data goes into a ChatEnvelope holding one of the payload classes, while an incoming frame is
 * first read as an IncomingMessageWrapper whose payload stays a raw JsonElement. A stored server
 * message arrives as a MessageContentPayload, and ChatMessageConverter turns it into a ChatMessage
 * subclass chosen by its payload type, or null when nothing usable is there. The event argument
 * classes carry the parsed payloads, not the converted messages, so conversion is a separate step
 * for whoever handles the event. The only shared object is the serializer options.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace BusPark.Social;

/// <summary>The chat's JSON rules: compact, null members left out, unknown members ignored, keys as declared.</summary>
public static class ChatJson
{
    /// <summary>
    /// One shared instance, which System.Text.Json locks at its first use, so settings must be
    /// changed here and not at run time. Only nulls are dropped on writing: a zero number, a false
    /// flag or an empty string still goes out.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>A fresh id in lower-case hyphenated form.</summary>
    public static string NewId() => Guid.NewGuid().ToString("D");

    /// <summary>
    /// Null becomes an empty string, and the invariant culture keeps the result the same under
    /// every system language, which matters when it is compared with fixed keys.
    /// </summary>
    public static string Lower(string? text) => text?.ToLowerInvariant() ?? "";

    /// <summary>The URL with the value of its "token" query member replaced by "***", for logging.</summary>
    public static string RedactToken(string? url)
    {
        // Null comes back as an empty string, so the result can go straight into a log line.
        if (string.IsNullOrEmpty(url)) return url ?? "";
        int q = url.IndexOf('?');
        if (q < 0) return url;
        // Works on the raw text without decoding it, so the other members keep their order and
        // spelling. For "x?a=1&Token=abc" the parts are "a=1" and "Token=abc"; the second matches
        // whatever its case, keeps its first six characters and becomes "Token=***", giving
        // "x?a=1&Token=***".
        var parts = url[(q + 1)..].Split('&');
        for (int i = 0; i < parts.Length; i++)
            if (parts[i].StartsWith("token=", StringComparison.OrdinalIgnoreCase)) parts[i] = parts[i][..6] + "***";
        return url[..(q + 1)] + string.Join('&', parts);
    }
}

/// <summary>One outgoing frame.</summary>
public sealed class ChatEnvelope
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("type")] public string? Type { get; set; }
    [JsonPropertyName("channel")] public string? Channel { get; set; }
    /// <summary>
    /// Declared as object so that one envelope fits every payload class: System.Text.Json writes
    /// such a member by its run-time type. A null payload leaves the whole member out.
    /// </summary>
    [JsonPropertyName("payload")] public object? Payload { get; set; }
}

/// <summary>One incoming frame; the payload stays unparsed until the type is known.</summary>
public sealed class IncomingMessageWrapper
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("type")] public string? Type { get; set; }
    [JsonPropertyName("channel")] public string? Channel { get; set; }
    /// <summary>
    /// Null when the frame has no payload member, so check it before deserializing it into the
    /// class that Type calls for.
    /// </summary>
    [JsonPropertyName("payload")] public JsonElement? Payload { get; set; }
}

/// <summary>
/// Serializes as {}, which keeps the payload member in the frame, where a null would drop it.
/// </summary>
public sealed class EmptyPayload { }

public sealed class HistoryRequestPayload
{
    /// <summary>
    /// The empty default is still written, as from_message_id with an empty string; only an
    /// explicit null removes the key.
    /// </summary>
    [JsonPropertyName("from_message_id")] public string? FromMessageId { get; set; } = "";
    [JsonPropertyName("limit")] public int Limit { get; set; } = 100;
    [JsonPropertyName("request_id")] public string? RequestId { get; set; }
}

public sealed class NewMessagePayload { [JsonPropertyName("body")] public string? Body { get; set; } }
public sealed class RequestHelpPayload { [JsonPropertyName("requested")] public int Requested { get; set; } }
public sealed class SendHelpPayload { [JsonPropertyName("target_message_id")] public string? TargetMessageId { get; set; } }

public sealed class MessageContentPayload
{
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("sender")] public string? SenderId { get; set; }
    [JsonPropertyName("sender_name")] public string? SenderName { get; set; }
    [JsonPropertyName("sender_profile_picture")] public string? SenderProfilePicture { get; set; }
    [JsonPropertyName("payload_type")] public string? PayloadType { get; set; }
    /// <summary>
    /// PayloadType decides which member of this object is read. ChatMessageConverter returns null
    /// if the object itself is missing.
    /// </summary>
    [JsonPropertyName("payload")] public MessagePayload? SpecificPayload { get; set; }
    [JsonPropertyName("created_at")] public long CreatedAt { get; set; }
    [JsonPropertyName("updated_at")] public long UpdatedAt { get; set; }
    [JsonPropertyName("version")] public long Version { get; set; }
    [JsonPropertyName("deleted_at")] public long? DeletedAt { get; set; }
}

/// <summary>
/// One optional member per kind of message. The converter looks only at the one that matches
/// payload_type, so a filled member of another kind is ignored. A new kind needs a member here, a
/// ChatMessage subclass and an arm in the converter's switch.
/// </summary>
public sealed class MessagePayload
{
    [JsonPropertyName("text_message")] public string? TextMessage { get; set; }
    [JsonPropertyName("help_request")] public HelpRequestData? HelpRequest { get; set; }
    [JsonPropertyName("reward")] public ChatRewardData? Reward { get; set; }
    [JsonPropertyName("join_request")] public JoinRequestData? JoinRequest { get; set; }
    [JsonPropertyName("join_accept")] public JoinAcceptData? JoinAccept { get; set; }
    [JsonPropertyName("join_reject")] public JoinRejectData? JoinReject { get; set; }
    [JsonPropertyName("kick")] public KickData? Kick { get; set; }
}

public sealed class HelpRequestData
{
    [JsonPropertyName("requested")] public int Requested { get; set; }
    [JsonPropertyName("received")] public int Received { get; set; }
    [JsonPropertyName("senders")] public List<string>? Senders { get; set; }
}

public sealed class ChatRewardData
{
    [JsonPropertyName("reward_id")] public string? RewardId { get; set; }
    [JsonPropertyName("max_receiver")] public int MaxReceiver { get; set; }
    [JsonPropertyName("receivers")] public List<string>? Receivers { get; set; }
}

public sealed class JoinRequestData
{
    [JsonPropertyName("social_id")] public string? SocialId { get; set; }
    [JsonPropertyName("player_name")] public string? PlayerName { get; set; }
    [JsonPropertyName("profile_picture")] public string? ProfilePicture { get; set; }
}

/// <summary>The acting member and the member acted upon.</summary>
public abstract class TargetedActionData
{
    [JsonPropertyName("social_id")] public string? SocialId { get; set; }
    [JsonPropertyName("player_name")] public string? PlayerName { get; set; }
    [JsonPropertyName("profile_picture")] public string? ProfilePicture { get; set; }
    [JsonPropertyName("target_social_id")] public string? TargetSocialId { get; set; }
    [JsonPropertyName("target_player_name")] public string? TargetPlayerName { get; set; }
    [JsonPropertyName("target_profile_picture")] public string? TargetProfilePicture { get; set; }
}

/// <summary>
/// These three add nothing to the base. Their shared shape is what lets the converter fill all
/// three message kinds through a single CopyFrom.
/// </summary>
public sealed class JoinAcceptData : TargetedActionData { }
public sealed class JoinRejectData : TargetedActionData { }
public sealed class KickData : TargetedActionData { }

public sealed class DeletedMessagePayload { [JsonPropertyName("id")] public string? Id { get; set; } }

public sealed class DeniedPayload
{
    [JsonPropertyName("reason")] public string? Reason { get; set; }
    [JsonPropertyName("source_event_id")] public string? SourceEventId { get; set; }
}

public sealed class AckPayloadWrapper
{
    [JsonPropertyName("payload_type")] public string? PayloadType { get; set; }
    /// <summary>
    /// Left raw because its shape depends on PayloadType; a reader has to look at that first and
    /// then deserialize this element.
    /// </summary>
    [JsonPropertyName("payload")] public JsonElement? Payload { get; set; }
    [JsonPropertyName("source_event_id")] public string? SourceEventId { get; set; }
}

public sealed class HistoryDeliveredPayload
{
    /// <summary>
    /// A frame without the key keeps this empty list, but an explicit JSON null overwrites it, so
    /// readers still need a null check.
    /// </summary>
    [JsonPropertyName("messages")] public List<MessageContentPayload>? Messages { get; set; } = new();
    [JsonPropertyName("has_more")] public bool HasMore { get; set; }
}

/// <summary>
/// The converter has no arm that yields TEAM_UPDATES; each of the other values belongs to one
/// message class below.
/// </summary>
public enum ChatMessageType { TEXT = 0, HELP = 1, REWARD = 2, JOIN_REQUEST = 3, JOIN_ACCEPT = 4, TEAM_UPDATES = 5, JOIN_REJECT = 6, KICK = 7 }

/// <summary>
/// Each subclass passes its own Type to the constructor, so Type and class agree from the start.
/// The converter fills the remaining members after construction, and until then Sender is null and
/// ID is empty.
/// </summary>
public abstract class ChatMessage
{
    protected ChatMessage(ChatMessageType type) { Type = type; }

    public string ID { get; set; } = "";
    public TeamMember? Sender { get; set; }
    public ChatMessageType Type { get; set; }
    public long CreatedAt { get; set; }
    public long UpdatedAt { get; set; }
}

public sealed class TextMessage() : ChatMessage(ChatMessageType.TEXT) { public string Text { get; set; } = ""; }

public sealed class HelpMessage : ChatMessage
{
    /// <summary>
    /// The requested amount becomes Max, the ceiling that Received is to be read against; nothing
    /// here enforces it.
    /// </summary>
    public HelpMessage(int requested) : base(ChatMessageType.HELP) { Max = requested; }
    public int Max { get; set; }
    public int Received { get; set; }
    public List<string> Senders { get; set; } = new();
    public bool IsHelpedByMe { get; set; }
    /// <summary>
    /// Only sets the local flag. Received and Senders keep the values the server sent.
    /// </summary>
    public void Help() => IsHelpedByMe = true;
}

public sealed class RewardMessage() : ChatMessage(ChatMessageType.REWARD)
{
    public string? RewardId { get; set; }
    public int MaxReceiver { get; set; }
    public List<string> Receivers { get; set; } = new();
}

public sealed class JoinRequestMessage() : ChatMessage(ChatMessageType.JOIN_REQUEST)
{
    public string? RequestingSocialId { get; set; }
    public string? RequestingPlayerName { get; set; }
    public string? RequestingProfilePicture { get; set; }
}

public abstract class TargetedActionMessage(ChatMessageType type) : ChatMessage(type)
{
    public string? SocialId { get; set; }
    public string? PlayerName { get; set; }
    public string? ProfilePicture { get; set; }
    public string? TargetSocialId { get; set; }
    public string? TargetPlayerName { get; set; }
    public string? TargetProfilePicture { get; set; }

    /// <summary>
    /// Takes all six values as they are, nulls included. A member added to TargetedActionData has
    /// to be added here too, or it is silently lost in conversion.
    /// </summary>
    internal void CopyFrom(TargetedActionData d)
    {
        SocialId = d.SocialId; PlayerName = d.PlayerName; ProfilePicture = d.ProfilePicture;
        TargetSocialId = d.TargetSocialId; TargetPlayerName = d.TargetPlayerName; TargetProfilePicture = d.TargetProfilePicture;
    }
}

public sealed class JoinAcceptMessage() : TargetedActionMessage(ChatMessageType.JOIN_ACCEPT) { }
public sealed class JoinRejectMessage() : TargetedActionMessage(ChatMessageType.JOIN_REJECT) { }
public sealed class KickMessage() : TargetedActionMessage(ChatMessageType.KICK) { }

public class ConnectionStatusEventArgs : EventArgs { public bool IsConnected { get; set; } public string Reason { get; set; } = ""; }
public class ErrorEventArgs : EventArgs { public string Title { get; set; } = ""; public string Message { get; set; } = ""; }
public class MessageCreatedEventArgs : EventArgs { public string ChannelId { get; set; } = ""; public MessageContentPayload? Message { get; set; } }
public class MessageUpdatedEventArgs : EventArgs { public string ChannelId { get; set; } = ""; public MessageContentPayload? Message { get; set; } }
public class MessageDeletedEventArgs : EventArgs { public string ChannelId { get; set; } = ""; public DeletedMessagePayload? DeletionInfo { get; set; } }

public class HistoryReceivedEventArgs : EventArgs
{
    public string ChannelId { get; set; } = "";
    public HistoryDeliveredPayload? History { get; set; }
    /// <summary>The envelope id of the request this history answers.</summary>
    public string? SourceEventId { get; set; }
}

public class MessageAcknowledgedEventArgs : EventArgs { public string ChannelId { get; set; } = ""; public AckPayloadWrapper? AckInfo { get; set; } }
public class RequestDeniedEventArgs : EventArgs { public string ChannelId { get; set; } = ""; public DeniedPayload? DenialInfo { get; set; } }

/// <summary>Turns a stored server message into the game's chat message.</summary>
public static class ChatMessageConverter
{
    /// <summary>
    /// Sender ids matched exactly, case included, when the converter picks the sender's display
    /// name.
    /// </summary>
    public const string DashboardAdmin = "dashboard-admin";
    public const string SystemAdmin = "system-admin";

    /// <summary>
    /// Null has two meanings here: the payload had nothing to show, which is not logged, or the
    /// conversion threw, which is logged under the caller's tag. Either way no exception from the
    /// conversion reaches the caller, so one bad message cannot stop a loop over a history.
    /// </summary>
    public static ChatMessage? ConvertPayloadToChatMessage(MessageContentPayload? payload, IReadOnlySet<string> helped, SocialContext context, string tag)
    {
        try { return Convert(payload, helped, context); }
        catch (Exception e)
        {
            context.Log.Error(tag, "Error converting payload to chat message: " + e.Message);
            return null;
        }
    }

    static ChatMessage? Convert(MessageContentPayload? payload, IReadOnlySet<string> helped, SocialContext context)
    {
        // Covers a null payload and a payload without its inner object in one test; p is the inner
        // object from here on.
        if (payload?.SpecificPayload is not { } p) return null;
        // The type is lower-cased, so "TEXT" and "text" take the same arm. A null or unknown type
        // gives null, and so does a known type whose own member is missing, such as "kick" with no
        // kick object. An empty text is not null and still makes a message.
        ChatMessage? message = payload.PayloadType?.ToLowerInvariant() switch
        {
            "text" => p.TextMessage is { } text ? new TextMessage { Text = text } : null,
            "help_request" => p.HelpRequest is { } h ? Help(h, payload.Id, helped) : null,
            "reward" => p.Reward is { } r ? new RewardMessage { RewardId = r.RewardId, MaxReceiver = r.MaxReceiver, Receivers = r.Receivers ?? new() } : null,
            "join_request" => p.JoinRequest is { } j
                ? new JoinRequestMessage { RequestingSocialId = j.SocialId, RequestingPlayerName = j.PlayerName, RequestingProfilePicture = j.ProfilePicture }
                : null,
            "join_accept" => p.JoinAccept is { } a ? Targeted(new JoinAcceptMessage(), a) : null,
            "join_reject" => p.JoinReject is { } rj ? Targeted(new JoinRejectMessage(), rj) : null,
            "kick" => p.Kick is { } k ? Targeted(new KickMessage(), k) : null,
            _ => null,
        };
        if (message == null) return null;
        // Common members are set once here for every kind, so the switch arms fill only what is
        // special to theirs.
        message.ID = payload.Id ?? "";
        message.CreatedAt = payload.CreatedAt;
        message.UpdatedAt = payload.UpdatedAt;
        var senderId = payload.SenderId ?? "";
        // An admin id is its own display name, even if a sender_name came along: "system-admin"
        // shows as "system-admin". For other senders the given name is used, and a null or empty
        // one becomes "Unknown".
        message.Sender = new TeamMember(context)
        {
            id = senderId,
            profilePicture = payload.SenderProfilePicture ?? "",
            name = senderId is DashboardAdmin or SystemAdmin ? senderId
                : string.IsNullOrEmpty(payload.SenderName) ? "Unknown" : payload.SenderName,
        };
        return message;
    }

    static HelpMessage Help(HelpRequestData h, string? id, IReadOnlySet<string> helped)
    {
        // Senders is the payload's own list, not a copy, so a change through one shows in the
        // other. A missing list becomes an empty one.
        var m = new HelpMessage(h.Requested) { Received = h.Received, Senders = h.Senders ?? new() };
        // The flag comes from the caller's set of message ids and not from Senders. A message
        // without an id is never looked up.
        if (id != null && helped.Contains(id)) m.Help();
        return m;
    }

    /// <summary>
    /// Fills and returns the message in one expression, which is the form a switch arm needs.
    /// </summary>
    static T Targeted<T>(T message, TargetedActionData data) where T : TargetedActionMessage
    {
        message.CopyFrom(data);
        return message;
    }
}
