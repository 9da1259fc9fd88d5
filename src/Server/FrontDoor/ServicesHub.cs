using Microsoft.AspNetCore.SignalR;

namespace Ironvale.Server.FrontDoor;

/// <summary>
/// The one hub through which the services push to games (rooms, chat). Only live sessions get in; every method
/// knows its caller as <see cref="Player"/>, taken from the ticket, and each connection joins its player's group.
/// The realtime rooms and the chat add their methods in files of their own.
/// </summary>
public partial class ServicesHub : Hub
{
    public static string PlayerGroup(string playerId) => "player:" + playerId;

    protected string Player => (string)Context.GetHttpContext()!.Items[FrontDoorEndpoints.PlayerItem]!;

    public override async Task OnConnectedAsync()
    {
        await Groups.AddToGroupAsync(Context.ConnectionId, PlayerGroup(Player));
        await base.OnConnectedAsync();
    }

    public string WhoAmI() => Player;
}
