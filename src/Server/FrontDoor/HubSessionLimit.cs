using System.Threading.RateLimiting;
using Microsoft.AspNetCore.SignalR;

namespace Ironvale.Server.FrontDoor;

/// <summary>The per-session limit on hub calls too: each session may make so many calls a window, over HTTP and the hub apart.</summary>
public sealed class HubSessionLimit(int permits, TimeSpan window) : IHubFilter, IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(player =>
        RateLimitPartition.GetFixedWindowLimiter(player, _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0 }));

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        var player = context.Context.GetHttpContext()?.Items[FrontDoorEndpoints.PlayerItem] as string ?? "";
        using var lease = _limiter.AttemptAcquire(player);
        if (!lease.IsAcquired) throw new HubException("Too many requests: slow down");
        return await next(context);
    }

    public void Dispose() => _limiter.Dispose();
}
