using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Threading.RateLimiting;
using Ironvale.Server.Analytics;
using Ironvale.Server.Backend;
using Ironvale.Server.FrontDoor;
using Ironvale.Server.RemoteConfig;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Runtime.Hosting;

namespace Ironvale.Server.Hosting;

/// <summary>How the silos of the services find one another.</summary>
public enum ClusterMode
{
    /// <summary>One embedded silo with no gateway (the default).</summary>
    Single,
    /// <summary>Several silos on one machine: each names the primary silo's endpoint.</summary>
    Development,
    /// <summary>A membership table in a database (ADO.NET invariant and connection string).</summary>
    Database,
}

/// <summary>The services' settings. Read from "services.json" in the services folder when there is one.</summary>
public sealed class ServicesOptions
{
    public const string SettingsFile = "services.json";
    public const string FolderVariable = "IRONVALE_SERVICES";
    public const string LockFile = "services.lock";

    /// <summary>Where the services keep their state and keys: one folder for the machine, never a game's data folder.</summary>
    public string ServicesFolder { get; set; } = DefaultFolder();

    public string ListenAddress { get; set; } = "127.0.0.1";
    /// <summary>The front door's port; 0 picks a free one.</summary>
    public int FrontDoorPort { get; set; } = FrontDoorRoutes.DefaultPort;

    public ClusterMode Clustering { get; set; } = ClusterMode.Single;
    /// <summary>Silo-to-silo port; 0 picks a free one.</summary>
    public int SiloPort { get; set; }
    /// <summary>The primary silo's port (development clustering; the primary names its own).</summary>
    public int PrimarySiloPort { get; set; }
    public string ClusterId { get; set; } = "ironvale";
    public string ServiceId { get; set; } = "ironvale";
    public string? MembershipInvariant { get; set; }
    public string? MembershipConnectionString { get; set; }
    /// <summary>The database file; by default services.db in the services folder (silos of one machine may share one).</summary>
    public string? DatabaseFile { get; set; }

    public string TitleId { get; set; } = "ironvale";
    /// <summary>The title's secret key; by default from the environment or the services folder.</summary>
    public string? TitleSecretKey { get; set; }

    /// <summary>Calls one session may make per <see cref="RateWindow"/>.</summary>
    public int SessionCallsPerWindow { get; set; } = 200;
    /// <summary>Logins one address other than loopback may make per <see cref="RateWindow"/>.</summary>
    public int LoginsPerWindow { get; set; } = 20;
    public TimeSpan RateWindow { get; set; } = TimeSpan.FromSeconds(1);
    public long MaxRequestBytes { get; set; } = 320 * 1024;

    public BackendSettings Backend { get; set; } = new();
    public FrontDoorSettings Web { get; set; } = new();
    public Chat.ChatSettings Chat { get; set; } = new();

    /// <summary>The services' clock; tests hand in one they control.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public Uri FrontDoor => new("http://" + ListenAddress + ":" + FrontDoorPort.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Beside the default data folder: $XDG_DATA_HOME/ironvale-services, else ~/.local/share/ironvale-services.</summary>
    public static string DefaultFolder()
    {
        var env = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "ironvale-services");
    }

    /// <summary>The settings of a services folder: its services.json over the defaults.</summary>
    public static ServicesOptions ForFolder(string folder)
    {
        var path = Path.Combine(folder, SettingsFile);
        var options = File.Exists(path)
            ? JsonSerializer.Deserialize<ServicesOptions>(File.ReadAllText(path), new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip }) ?? new()
            : new ServicesOptions();
        options.ServicesFolder = Path.GetFullPath(folder);
        return options;
    }
}

/// <summary>Thrown when another process already hosts the services of a folder.</summary>
public sealed class ServicesAlreadyHostedException(string message) : InvalidOperationException(message);

/// <summary>The services hosted in this process: the silo and its front door, until disposed.</summary>
public sealed class RunningServices : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly FileStream _lock;
    private readonly ServicesDatabase _db;
    private int _disposed;

    internal RunningServices(WebApplication app, FileStream hostLock, ServicesDatabase db, Uri address)
    {
        _app = app;
        _lock = hostLock;
        _db = db;
        Address = address;
    }

    public Uri Address { get; }
    public IServiceProvider Services => _app.Services;
    public BackendService Backend => _app.Services.GetRequiredService<BackendService>();
    /// <summary>The silo-to-silo port.</summary>
    public int SiloPort => _app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<EndpointOptions>>().Value.SiloPort;
    public IGrainFactory Grains => _app.Services.GetRequiredService<IGrainFactory>();
    public AnalyticsStore Analytics => _app.Services.GetRequiredService<AnalyticsStore>();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await _app.StopAsync(stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        finally
        {
            await _app.DisposeAsync().ConfigureAwait(false);
            await _db.DisposeAsync().ConfigureAwait(false);
            await _lock.DisposeAsync().ConfigureAwait(false);
        }
    }
}

public static class ServiceHost
{
    /// <summary>
    /// Starts the silo and its front door in this process. The services folder is locked for as long as they run,
    /// so one folder has one host (a second silo of a cluster keeps a folder of its own or shares the database only).
    /// </summary>
    public static async Task<RunningServices> StartAsync(ServicesOptions options, CancellationToken ct = default)
    {
        var folder = options.ServicesFolder;
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var hostLock = TakeLock(folder);
        ServicesDatabase? db = null;
        WebApplication? app = null;
        try
        {
            var settings = options.Backend;
            settings.TitleId = options.TitleId;
            if (string.IsNullOrEmpty(settings.TitleSecretKey))
                settings.TitleSecretKey = options.TitleSecretKey ?? BackendSettings.LoadOrCreateSecretKey(folder);
            var signingKey = Convert.FromHexString(BackendSettings.LoadOrCreateKeyFile(Path.Combine(folder, SocialIdentity.KeyFile)));
            var storeKey = Convert.FromHexString(BackendSettings.LoadOrCreateKeyFile(Path.Combine(folder, StoreReceipts.KeyFile)));
            db = new ServicesDatabase(options.DatabaseFile ?? Path.Combine(folder, ServicesDatabase.FileName));
            app = Build(options, settings, signingKey, storeKey, db);
            await app.StartAsync(ct).ConfigureAwait(false);
            var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var running = new RunningServices(app, hostLock, db, new Uri(bound.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)));
            var grains = running.Grains;
            foreach (var (id, name) in DisguisedOpponentAccounts.Ids.Zip(DisguisedOpponentAccounts.Names))
                await grains.GetGrain<IPlayerGrain>(id).EnsureCreated(name).ConfigureAwait(false);
            await PublishTitleData(running, settings).ConfigureAwait(false);
            return running;
        }
        catch
        {
            if (app != null)
            {
                try { await app.StopAsync(CancellationToken.None).ConfigureAwait(false); } catch (Exception) { }
                await app.DisposeAsync().ConfigureAwait(false);
            }
            if (db != null) await db.DisposeAsync().ConfigureAwait(false);
            await hostLock.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The operator's title data from the settings, checked like any server-side write.</summary>
    private static async Task PublishTitleData(RunningServices running, BackendSettings settings)
    {
        var log = running.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Ironvale.TitleData");
        foreach (var (key, value) in settings.TitleData)
        {
            var written = await running.Backend.SetTitleData(settings.TitleSecretKey, key, value).ConfigureAwait(false);
            if (written.Error != null) log.LogWarning("Title data {Key} not published: {Message}", key, written.Error.ErrorMessage);
        }
    }

    /// <summary>`--serve`: the services without a window until cancelled; <paramref name="started"/> runs once they are up.</summary>
    public static async Task RunServerAsync(ServicesOptions options, CancellationToken ct, Action<RunningServices>? started = null)
    {
        await using var running = await StartAsync(options, ct).ConfigureAwait(false);
        started?.Invoke(running);
        try { await Task.Delay(Timeout.InfiniteTimeSpan, TimeProvider.System, ct).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    private static FileStream TakeLock(string folder)
    {
        try
        {
            var how = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) how.UnixCreateMode = OwnerOnlyFile.Mode;
            return new FileStream(Path.Combine(folder, ServicesOptions.LockFile), how);
        }
        catch (IOException)
        {
            throw new ServicesAlreadyHostedException("the online services of " + folder + " already run in another process");
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static WebApplication Build(ServicesOptions options, BackendSettings settings, byte[] signingKey, byte[] storeKey, ServicesDatabase db)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServiceHost).Assembly.GetName().Name,
            ContentRootPath = options.ServicesFolder,
            Args = Array.Empty<string>(),
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
            k.Listen(IPAddress.Parse(options.ListenAddress), options.FrontDoorPort);
        });

        var time = options.Time;
        int siloPort = options.SiloPort == 0 ? FreePort() : options.SiloPort;
        builder.UseOrleans(silo =>
        {
            switch (options.Clustering)
            {
                case ClusterMode.Single:
                    // A cluster of one: a private cluster id and no gateway, so nothing outside this process can call a grain.
                    silo.UseLocalhostClustering(siloPort, 0, null, options.ServiceId, "ironvale-" + Guid.NewGuid().ToString("N"));
                    break;
                case ClusterMode.Development:
                    var primary = new IPEndPoint(IPAddress.Loopback, options.PrimarySiloPort == 0 ? siloPort : options.PrimarySiloPort);
                    silo.UseLocalhostClustering(siloPort, 0, primary, options.ServiceId, options.ClusterId);
                    break;
                case ClusterMode.Database:
                    silo.UseAdoNetClustering(o =>
                    {
                        o.Invariant = options.MembershipInvariant ?? "";
                        o.ConnectionString = options.MembershipConnectionString ?? "";
                    });
                    silo.Configure<ClusterOptions>(o => { o.ClusterId = options.ClusterId; o.ServiceId = options.ServiceId; });
                    silo.Configure<EndpointOptions>(o => { o.SiloPort = siloPort; o.GatewayPort = 0; });
                    break;
            }
            silo.Services.AddGrainStorage(SqliteGrainStorage.ProviderName, (_, _) => new SqliteGrainStorage(db));
            // The reminders only pulse the season clocks; what a season has done is kept in grain storage.
            silo.UseInMemoryReminderService();
        });

        var services = builder.Services;
        services.AddSingleton(new ServicesClock(time));
        services.AddSingleton(db);
        services.AddSingleton<AnalyticsStore>();
        services.AddSingleton(settings);
        services.AddSingleton(options.Web);
        services.AddSingleton(new SocialIdentity(signingKey, time));
        services.AddSingleton<ICloudScript, AddScorePvPScript>();
        services.AddSingleton<ICloudScript, UpdateHpBossScript>();
        services.AddSingleton(new StoreReceipts(storeKey));
        services.AddSingleton<ICloudScript, StoreIssueReceiptScript>();
        services.AddSingleton<ICloudScript, StoreVerifyReceiptScript>();
        services.AddSingleton<ICloudScript, StoreFinishTransactionScript>();
        services.AddSingleton<ICloudScript, StoreRestoreScript>();
        services.AddSingleton<CloudScriptRegistry>();
        services.AddSingleton<PlayerProfiles>();
        services.AddSingleton<BackendService>();
        services.AddHostedService<SeasonStarter>();
        services.AddSingleton(p => new RemoteConfigStore(options.ServicesFolder, p.GetRequiredService<ILoggerFactory>().CreateLogger<RemoteConfigStore>()));
        services.AddHostedService<RemoteConfigWatcher>();
        services.AddSingleton(options.Chat);
        services.AddSingleton<Chat.ChatService>();
        // Made by the container, which disposes it with the host.
        services.AddSingleton<Realtime.RealtimeConnections>();
        services.AddSingleton<RealtimeHubFilter>();
        services.AddSingleton(_ => new HubSessionLimit(options.SessionCallsPerWindow, options.RateWindow));
        services.AddSignalR(o =>
        {
            o.MaximumReceiveMessageSize = 64 * 1024;
            o.AddFilter<HubSessionLimit>();
            o.AddFilter<RealtimeHubFilter>();
        });
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.TooManyRequests;
            o.OnRejected = (c, token) => new ValueTask(FrontDoorEndpoints.Write(c.HttpContext,
                BackendResponse<Empty>.Fail(BackendErrorCode.TooManyRequests, "Too many requests: slow down")));
            o.AddPolicy(FrontDoorEndpoints.SessionPolicy, ctx => RateLimitPartition.GetFixedWindowLimiter(
                "session:" + (FrontDoorEndpoints.Ticket(ctx) ?? ""),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = options.SessionCallsPerWindow, Window = options.RateWindow, QueueLimit = 0 }));
            o.AddPolicy(FrontDoorEndpoints.LoginPolicy, ctx =>
            {
                var from = ctx.Connection.RemoteIpAddress;
                return from == null || IPAddress.IsLoopback(from)
                    ? RateLimitPartition.GetNoLimiter("loopback")
                    : RateLimitPartition.GetFixedWindowLimiter("address:" + from,
                        _ => new FixedWindowRateLimiterOptions { PermitLimit = options.LoginsPerWindow, Window = options.RateWindow, QueueLimit = 0 });
            });
        });

        var app = builder.Build();
        app.UseRateLimiter();
        app.UseHubSessions();
        app.MapFrontDoor(options.Web);
        app.MapRemoteConfig();
        app.MapAnalytics();
        return app;
    }

    private static class StatusCodes
    {
        public const int TooManyRequests = 429;
    }
}
