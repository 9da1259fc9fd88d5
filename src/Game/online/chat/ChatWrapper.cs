using System.Globalization;
using System.Text.Json;
using Ironvale.Engine;
using Ironvale.Services.Backend;
using Ironvale.Services.Chat;

namespace Quendrel.Chat;

/// <summary>
/// One channel's chat connection: connects as the backend player, subscribes its channel with 20 lines of history,
/// publishes the panel's messages with a 5 s cooldown, reconnects twice at most, and screens what arrives before
/// handing it to the panel. Its client is serviced once a frame on the main thread.
/// </summary>
public sealed class ChatWrapper : IChatClientListener, IDisposable
{
    public enum UserStatus { Online = 0 }

    public enum MessageType { PlainText = 0, Emoji = 1, Invite = 2, InviteExpire = 3 }

    public const int HistoryLength = 20;
    public const int BatchSize = 30;
    public const float SendCooldown = 5f;
    public const int ReconnectBudget = 2;
    /// <summary>Seconds from a disconnection to the first attempt; the second waits twice as long (a game taking over
    /// the services of a window that closed needs a few seconds).</summary>
    public const float ReconnectDelay = 2.5f;

    // What a peer's message may hold before it is shown.
    public const int MaxTextLength = 240;
    public const int MaxNameLength = 64;
    public const int MaxIdLength = 128;
    public const int MaxAvatarLength = 160;

    public readonly ObservableValue<bool> CanChat;
    public readonly ObservableValue<bool> CanChatEnable = new(true);
    public readonly List<MessageChat> MessageList = new();

    private readonly PlayerProfileModel _userProfile;
    private readonly string _appId;
    private readonly string _channel;
    private readonly ObservableValue<ChatState> _state;
    private readonly ChatClient _chatClient;
    private readonly Disposables _disposables = new();
    private readonly ChatStream<(MessageChat[] batch, int count, List<MessageChat> list, string channel)> _messageSubject = new();
    private readonly MessageChat _messageChat = new();
    private readonly MessageChat[] _bulkMessage = new MessageChat[BatchSize];
    public readonly string[] channelArray;
    private readonly Action _pump;
    private int _reconnectsLeft = ReconnectBudget;
    private float _reconnectAt = -1f, _cooldownEnds = -1f;
    private bool _disposed;

    public ChatWrapper(PlayerProfileModel userProfile, string appId, string channel)
    {
        _userProfile = userProfile;
        _appId = appId;
        _channel = channel;
        channelArray = [channel];
        _chatClient = new ChatClient(this, ServerControl.Instance?.Backend) { ChatRegion = "US" };
        _state = new(_chatClient.State);
        CanChat = new(_chatClient.CanChat);
        Connect();
        _pump = Pump;
        MainThread.AddPump(_pump);
        _disposables.Add(new Undo(() => MainThread.RemovePump(_pump)));
        // Reconnection watch: a disconnection starts another attempt, twice at most.
        _disposables.Add(_state.Subscribe(s =>
        {
            if (s != ChatState.Disconnected || _disposed || _reconnectsLeft <= 0) return;
            _reconnectsLeft--;
            _reconnectAt = Time.unscaledTime + ReconnectDelay * (ReconnectBudget - _reconnectsLeft);
        }));
        // Online status: published each time the connection is up.
        _disposables.Add(_state.Subscribe(s =>
        {
            if (s == ChatState.ConnectedToFrontEnd) SetOnlineStatus(s);
        }));
    }

    public ChatClient Client => _chatClient;
    public string Channel => _channel;
    public ChatState State => _state.Value;

    /// <summary>The received batches: (buffer, valid records at its start, the channel's list, the channel).</summary>
    public ChatStream<(MessageChat[] batch, int count, List<MessageChat> list, string channel)> Mesage => _messageSubject;

    public bool IsCurrentChannel(string channel) => string.Equals(channel, _channel, StringComparison.Ordinal);

    private void Pump()
    {
        if (_disposed) return;
        if (_reconnectAt >= 0 && Time.unscaledTime >= _reconnectAt)
        {
            _reconnectAt = -1f;
            Connect();
        }
        if (_cooldownEnds >= 0 && Time.unscaledTime >= _cooldownEnds)
        {
            _cooldownEnds = -1f;
            CanChatEnable.Value = true;
        }
        _chatClient.Service();
    }

    public void Connect()
    {
        Debug.Log("Connecting...");
        _chatClient.Connect(_appId, "0", new ChatAuthValues { UserId = _userProfile.PlayerId });
    }

    public void Subscribe() => _chatClient.Subscribe(channelArray, HistoryLength);
    public void Unsubscribe() => _chatClient.Unsubscribe(channelArray);
    public void Disconnect() => _chatClient.Disconnect();

    // ---- sending ----

    public void SendMessage(string message) => Publish(WrapPlainMessage(message));
    public void SendEmoji(string emojiId) => Publish(WrapEmojiMessage(emojiId));
    public void SendInvite(string message, string roomId, GameMode gameMode) => Publish(WrapInviteMessage(message, roomId, gameMode));
    public void SendInviteExpire(string roomId) => Publish(WrapInviteExpireMessage(roomId));

    private void Publish(string json)
    {
        _chatClient.PublishMessage(_channel, json, forwardAsWebhook: false);
        EndChatTemporary();
    }

    /// <summary>The send cooldown: sending is off for 5 s.</summary>
    public void EndChatTemporary()
    {
        CanChatEnable.Value = false;
        _cooldownEnds = Time.unscaledTime + SendCooldown;
    }

    public void SetOnlineStatus(ChatState state) => _chatClient.SetOnlineStatus((int)state, null, skipMessage: true);

    public MessageChat GetSampleMessage()
    {
        var m = _messageChat;
        m.playerId = _userProfile.PlayerId ?? "";
        m.username = _userProfile.DisplayName ?? "";
        m.avatarUrl = _userProfile.AvatarUrl ?? "";
        m.msg = "";
        m.emojiId = "";
        m.roomId = "";
        m.idPackage = ConfigChat.keyChat;
        return m;
    }

    public string WrapPlainMessage(string message)
    {
        var m = GetSampleMessage();
        m.messageType = MessageType.PlainText;
        m.msg = message;
        return m.ToJson();
    }

    public string WrapEmojiMessage(string emojiId)
    {
        var m = GetSampleMessage();
        m.messageType = MessageType.Emoji;
        m.emojiId = emojiId;
        return m.ToJson();
    }

    public string WrapInviteMessage(string message, string roomId, GameMode gameMode)
    {
        var m = GetSampleMessage();
        m.messageType = MessageType.Invite;
        m.msg = message;
        m.roomId = roomId;
        m.gameMode = gameMode;
        return m.ToJson();
    }

    public string WrapInviteExpireMessage(string roomId)
    {
        var m = GetSampleMessage();
        m.messageType = MessageType.InviteExpire;
        m.roomId = roomId;
        return m.ToJson();
    }

    // ---- receiving ----

    public static bool IsValidMessage(MessageChat message) =>
        !string.IsNullOrEmpty(message.playerId)
        && Enum.IsDefined(message.messageType)
        && message.idPackage == ConfigChat.keyChat;

    /// <summary>
    /// Whether a peer's record may be shown: its texts within their lengths, its avatar one of the forms the cells
    /// load, its emoji one the table holds, its game mode a known one.
    /// </summary>
    public static bool IsWellFormed(MessageChat m) =>
        m.msg.Length <= MaxTextLength
        && m.username.Length <= MaxNameLength
        && m.playerId.Length <= MaxIdLength
        && m.roomId.Length <= MaxIdLength
        && m.avatarUrl.Length <= MaxAvatarLength
        && (m.avatarUrl.Length == 0 || AvatarAddress(m.avatarUrl) != null)
        && (m.messageType != MessageType.Emoji || (m.emojiId.Length <= MaxIdLength && EmojiDatabase.Default.emojiDictionary.ContainsKey(m.emojiId)))
        && Enum.IsDefined(m.gameMode);

    /// <summary>
    /// The picture address of an avatar field: a social-network user id (digits) gives its square picture, and a
    /// picture address of the game's own social network is taken as it is. Anything else (another site, a path) is no address.
    /// </summary>
    public static string? AvatarAddress(string avatarUrl)
    {
        if (avatarUrl.Length is > 0 and <= 24 && avatarUrl.All(char.IsAsciiDigit))
            return ServerControl.GraphEndpoint + string.Format(CultureInfo.InvariantCulture, "/{0}/picture", avatarUrl) + "?type=square&height=100&width=100";
        const string prefix = FrontDoorRoutes.GraphScheme;
        if (!avatarUrl.StartsWith(prefix, StringComparison.Ordinal)) return null;
        var rest = avatarUrl[prefix.Length..];
        int slash = rest.IndexOf('/', StringComparison.Ordinal);
        if (slash is <= 0 or > 24 || !rest[..slash].All(char.IsAsciiDigit)) return null;
        var tail = rest[slash..];
        int q = tail.IndexOf('?', StringComparison.Ordinal);
        if ((q < 0 ? tail : tail[..q]) != "/picture") return null;
        return q < 0 || tail[(q + 1)..].All(c => char.IsAsciiLetterOrDigit(c) || c is '=' or '&') ? avatarUrl : null;
    }

    /// <summary>Reads one delivered message; null when it is not a JSON object of the record's shape.</summary>
    public static MessageChat? Read(object message)
    {
        if (message is not string text) return null;
        try
        {
            var m = new MessageChat();
            JsonRecord.FromJsonOverwrite(text, m);
            m.msg ??= "";
            m.username ??= "";
            m.avatarUrl ??= "";
            m.emojiId ??= "";
            m.playerId ??= "";
            m.roomId ??= "";
            m.idPackage ??= "";
            return m;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            return null;
        }
    }

    public void OnGetMessages(string channelName, string[] senders, object[] messages)
    {
        if (messages.Length == 0) return;
        int take = Math.Min(messages.Length, BatchSize);
        int stored = 0;
        for (int j = 0; j < take; j++)
        {
            var m = Read(messages[j]);
            if (m == null || !IsValidMessage(m)) continue;
            // The service names the sender; a record that claims another is not shown.
            if (j < senders.Length && !string.Equals(senders[j], m.playerId, StringComparison.Ordinal)) continue;
            if (!IsWellFormed(m)) continue;
            m.isMine = string.Equals(m.playerId, _userProfile.PlayerId, StringComparison.Ordinal);
            // The row size and the expiry mark are this device's own.
            m.size = -1f;
            m.isExpire = false;
            if (m.username.Length == 0) m.username = "Anonymous";
            if (m.messageType == MessageType.InviteExpire)
            {
                foreach (var r in MessageList)
                    if (r.roomId == m.roomId) r.isExpire = true;
                continue;
            }
            _bulkMessage[stored++] = m;
        }
        _messageSubject.OnNext((_bulkMessage, stored, MessageList, _channel));
    }

    public void OnConnected() => Subscribe();
    public void OnDisconnected() { }

    public void OnChatStateChange(ChatState state)
    {
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "State : [{0}]", state));
        _state.Value = state;
        CanChat.Value = _chatClient.CanChat;
    }

    public void OnPrivateMessage(string sender, object message, string channelName) =>
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "OnPrivateMessage: {0} ({1}) > {2}", channelName, sender, message));

    public void OnSubscribed(string[] channels, bool[] results) { }
    public void OnUnsubscribed(string[] channels) { }

    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) =>
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "Status change for: {0} to: {1}", user, status));

    // Channels are subscribed without subscriber notices; the service sends none.
    public void OnUserSubscribed(string channel, string user) => Debug.LogWarning("OnUserSubscribed is not supported");
    public void OnUserUnsubscribed(string channel, string user) => Debug.LogWarning("OnUserUnsubscribed is not supported");
    public void DebugReturn(ChatDebugLevel level, string message) { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _chatClient.Disconnect();
        MessageChat.Clear();
        _disposables.Dispose();
    }
}
