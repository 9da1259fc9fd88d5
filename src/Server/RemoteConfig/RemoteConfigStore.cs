using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Ironvale.Server.Backend;
using Ironvale.Server.FrontDoor;
using Ironvale.Services.Backend;
using Ironvale.Services.RemoteConfig;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ironvale.Server.RemoteConfig;

/// <summary>
/// The remote configuration the services serve to games: the operator's file <see cref="FileName"/> in the services
/// folder, one JSON object of key to value. Games only read it; the host rereads the file when it changes and tells
/// every game. A file that does not parse, or is out of bounds, leaves the values in force as they were.
/// </summary>
public sealed class RemoteConfigStore
{
    public const string FileName = "remote-config.json";
    public const int MaxFileBytes = 256 * 1024;
    public const int MaxKeys = 512;
    public const int MaxKeyLength = 128;

    private readonly string _path;
    private readonly ILogger? _log;
    private readonly object _gate = new();
    private volatile RemoteConfigAnswer _current = Answer(new Dictionary<string, string>(StringComparer.Ordinal));
    private (DateTime written, long length)? _seen;

    public RemoteConfigStore(string servicesFolder, ILogger? log = null)
    {
        _path = Path.Combine(servicesFolder, FileName);
        _log = log;
        Reload();
    }

    public string FilePath => _path;

    /// <summary>The values in force (a snapshot; never changed in place).</summary>
    public RemoteConfigAnswer Current => _current;

    /// <summary>Runs after the values changed, with the new ones.</summary>
    public event Action<RemoteConfigAnswer>? Changed;

    /// <summary>Reads the file again when it changed on disk; true when the values in force changed.</summary>
    public bool Reload()
    {
        RemoteConfigAnswer next;
        lock (_gate)
        {
            var stamp = Stamp();
            if (stamp == _seen) return false;
            _seen = stamp;
            var values = stamp == null ? new Dictionary<string, string>(StringComparer.Ordinal) : Read();
            if (values == null) return false;
            next = Answer(values);
            if (next.Version == _current.Version) return false;
            _current = next;
        }
        _log?.LogWarning("Remote configuration: {Count} value(s) in force, version {Version}", next.Values.Count, next.Version);
        Changed?.Invoke(next);
        return true;
    }

    private (DateTime, long)? Stamp()
    {
        var info = new FileInfo(_path);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
    }

    private Dictionary<string, string>? Read()
    {
        try
        {
            var info = new FileInfo(_path);
            if (info.Length > MaxFileBytes) return Refuse("it is larger than " + MaxFileBytes + " bytes");
            using var doc = JsonDocument.Parse(File.ReadAllBytes(_path), new JsonDocumentOptions { MaxDepth = 32, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Refuse("it is not one JSON object");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name.Length == 0 || p.Name.Length > MaxKeyLength) return Refuse("a key is empty or longer than " + MaxKeyLength + " characters");
                if (values.Count == MaxKeys) return Refuse("it has more than " + MaxKeys + " keys");
                values[p.Name] = p.Value.GetRawText();
            }
            return values;
        }
        catch (JsonException e) { return Refuse("it is not JSON: " + e.Message); }
        catch (IOException e) { return Refuse(e.Message); }
        catch (UnauthorizedAccessException e) { return Refuse(e.Message); }
    }

    private Dictionary<string, string>? Refuse(string why)
    {
        _log?.LogWarning("Remote configuration: {File} is not used, {Why}; the values in force stay", _path, why);
        return null;
    }

    /// <summary>The version is a digest of the values, so every host of the same file announces the same one.</summary>
    private static RemoteConfigAnswer Answer(Dictionary<string, string> values)
    {
        var text = new StringBuilder();
        foreach (var kv in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) text.Append(kv.Key).Append('\0').Append(kv.Value).Append('\0');
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
        return new RemoteConfigAnswer { Version = Convert.ToHexString(digest, 0, 8).ToLowerInvariant(), Values = values };
    }
}

/// <summary>Rereads the operator's file every second on the services' clock and tells the games of a change through the hub.</summary>
public sealed class RemoteConfigWatcher(RemoteConfigStore store, ServicesClock clock, IHubContext<ServicesHub> hub) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        store.Changed += Push;
        return base.StartAsync(cancellationToken);
    }

    public override Task StopAsync(CancellationToken cancellationToken)
    {
        store.Changed -= Push;
        return base.StopAsync(cancellationToken);
    }

    private void Push(RemoteConfigAnswer answer) =>
        _ = hub.Clients.All.SendAsync(RemoteConfigRoutes.ChangedMessage, answer.Version, CancellationToken.None);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval, clock.Time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false)) store.Reload();
        }
        catch (OperationCanceledException) { }
    }
}

public static class RemoteConfigEndpoints
{
    /// <summary>GET only: games read the values; nothing a game sends changes them.</summary>
    public static void MapRemoteConfig(this WebApplication app) =>
        app.MapGet(RemoteConfigRoutes.Path, (RemoteConfigStore store) => Results.Json(store.Current, Wire.Json))
            .RequireRateLimiting(FrontDoorEndpoints.LoginPolicy);
}
