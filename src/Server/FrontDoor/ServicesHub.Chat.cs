using Ironvale.Server.Chat;
using Ironvale.Services.Chat;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace Ironvale.Server.FrontDoor;

/// <summary>The chat's methods: each acts for the session's player on this connection only.</summary>
public partial class ServicesHub
{
    private ChatService Chat => Context.GetHttpContext()!.RequestServices.GetRequiredService<ChatService>();

    /// <summary>Takes this connection into the chat; answers the chat user id (the session's player), or null for another application.</summary>
    public string? ChatConnect(string appId, string appVersion) =>
        Chat.Connect(Context.ConnectionId, Player, appId, appVersion, Context.ConnectionAborted);

    public Task<List<ChatSubscription>> ChatSubscribe(string[] channels, int history) => Chat.Subscribe(Context.ConnectionId, channels, history);

    public Task<bool> ChatUnsubscribe(string[] channels) => Chat.Unsubscribe(Context.ConnectionId, channels);

    public Task<bool> ChatPublish(string channel, string message) => Chat.Publish(Context.ConnectionId, channel, message);

    public Task<bool> ChatSetStatus(int status, string? message, bool skipMessage) => Chat.SetStatus(Context.ConnectionId, status, message, skipMessage);
}
