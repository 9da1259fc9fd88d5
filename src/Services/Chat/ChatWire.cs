using System.Text.RegularExpressions;

namespace Ironvale.Services.Chat;

/// <summary>
/// The chat's methods on the services hub and what they carry. A connection first says which application it is
/// (<see cref="Connect"/>), then subscribes channels and publishes on them; the service pushes each channel's lines
/// as <see cref="Messages"/>. The sender of a line is always the player of the session that published it.
/// </summary>
public static partial class ChatHub
{
    public const string Connect = "ChatConnect";
    public const string Subscribe = "ChatSubscribe";
    public const string Unsubscribe = "ChatUnsubscribe";
    public const string Publish = "ChatPublish";
    public const string SetStatus = "ChatSetStatus";
    /// <summary>Pushed: one <see cref="ChatBatch"/> of a subscribed channel.</summary>
    public const string Messages = "ChatMessages";

    /// <summary>How many lines a channel keeps for newcomers.</summary>
    public const int HistoryLength = 20;
    /// <summary>Longest message text the service takes, in characters.</summary>
    public const int MaxMessageLength = 2048;
    public const int MaxStatusMessageLength = 256;
    /// <summary>Channels one connection may hold at once.</summary>
    public const int MaxChannelsPerConnection = 8;

    /// <summary>A channel name: 1 to 64 letters, digits, '_', '-' or '.'.</summary>
    public static bool IsChannelName(string? name) => name != null && ChannelName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex ChannelName();
}

/// <summary>One published line: the session's player, the message text as it was published, and its number in the
/// channel (1, 2, ...), by which a connection that subscribes again knows the lines it has already had.</summary>
[GenerateSerializer]
public sealed class ChatLine
{
    [Id(0)] public string Sender { get; set; } = "";
    [Id(1)] public string Message { get; set; } = "";
    [Id(2)] public long Number { get; set; }
}

/// <summary>Lines of one channel, oldest first.</summary>
public sealed class ChatBatch
{
    public string Channel { get; set; } = "";
    public List<ChatLine> Lines { get; set; } = new();
}

/// <summary>The answer for one channel of a subscription: whether it was taken and the history it sent.</summary>
public sealed class ChatSubscription
{
    public string Channel { get; set; } = "";
    public bool Subscribed { get; set; }
    public List<ChatLine> History { get; set; } = new();
}
