using System.Net.Sockets;
using Ironvale.Server.Backend;
using Ironvale.Services.Backend;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Runtime.Hosting;

namespace Ironvale.Server.Hosting;

public sealed class ServiceHostOptions
{
    /// <summary>Well-known ports on 127.0.0.1: a second game on the machine finds the first one's gateway here.</summary>
    public const int DefaultSiloPort = 11311;
    public const int DefaultGatewayPort = 30311;

    public int SiloPort { get; set; } = DefaultSiloPort;
    public int GatewayPort { get; set; } = DefaultGatewayPort;
    public string ClusterId { get; set; } = "ironvale";
    public string ServiceId { get; set; } = "ironvale";
    public string TitleId { get; set; } = "ironvale";
    /// <summary>The title's secret key; by default from the environment or the data folder.</summary>
    public string? TitleSecretKey { get; set; }
}

/// <summary>A connection to the online services: the client, and the silo when this process hosts it.</summary>
public sealed class ServiceConnection : IAsyncDisposable
{
    private readonly IHost _host;

    internal ServiceConnection(IHost host, bool hostsSilo)
    {
        _host = host;
        HostsSilo = hostsSilo;
        Client = host.Services.GetRequiredService<IClusterClient>();
    }

    public IClusterClient Client { get; }
    /// <summary>True when this process runs the silo, false when it joined another process's silo.</summary>
    public bool HostsSilo { get; }

    public async ValueTask DisposeAsync()
    {
        try { await _host.StopAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false); }
        finally { _host.Dispose(); }
    }
}

public static class ServiceHost
{
    public const string DatabaseFileName = "services.db";

    /// <summary>
    /// Joins the silo already running on this machine, or starts one in this process when there is none
    /// (or when joining fails). The game calls this at start.
    /// </summary>
    public static async Task<ServiceConnection> StartOrJoinAsync(string dataDir, ServiceHostOptions? options = null, CancellationToken ct = default)
    {
        options ??= new ServiceHostOptions();
        if (await GatewayAnswers(options.GatewayPort, ct).ConfigureAwait(false))
        {
            try { return await ConnectAsync(options, ct).ConfigureAwait(false); }
            catch (Exception) when (!ct.IsCancellationRequested) { }
        }
        try
        {
            return await StartSiloAsync(dataDir, options, ct).ConfigureAwait(false);
        }
        catch (Exception) when (!ct.IsCancellationRequested)
        {
            // Another process won the race for the ports: join it.
            return await ConnectAsync(options, ct).ConfigureAwait(false);
        }
    }

    /// <summary>`--serve`: runs the silo without a window until cancelled; <paramref name="started"/> runs once it is up.</summary>
    public static async Task RunServerAsync(string dataDir, CancellationToken ct, ServiceHostOptions? options = null, Action<ServiceConnection>? started = null)
    {
        await using var connection = await StartSiloAsync(dataDir, options ?? new ServiceHostOptions(), ct).ConfigureAwait(false);
        started?.Invoke(connection);
        try { await Task.Delay(Timeout.Infinite, ct).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    public static async Task<ServiceConnection> StartSiloAsync(string dataDir, ServiceHostOptions options, CancellationToken ct = default)
    {
        // The listeners share their ports (address reuse), so a second silo would bind beside the first and split
        // the machine's games between two worlds: refuse when one already answers.
        if (await GatewayAnswers(options.GatewayPort, ct).ConfigureAwait(false))
            throw new InvalidOperationException("the online services already run on 127.0.0.1:" + options.GatewayPort);
        Directory.CreateDirectory(dataDir);
        var settings = new BackendSettings
        {
            TitleId = options.TitleId,
            TitleSecretKey = options.TitleSecretKey ?? BackendSettings.LoadOrCreateSecretKey(dataDir),
        };
        var dbPath = Path.Combine(dataDir, DatabaseFileName);
        var host = new HostBuilder()
            .ConfigureLogging(l => l.SetMinimumLevel(LogLevel.Warning))
            .UseOrleans(silo =>
            {
                silo.UseLocalhostClustering(options.SiloPort, options.GatewayPort, null, options.ServiceId, options.ClusterId);
                silo.Configure<EndpointOptions>(e => e.AdvertisedIPAddress = System.Net.IPAddress.Loopback);
                silo.Services.AddGrainStorage(SqliteGrainStorage.ProviderName, (_, _) => new SqliteGrainStorage(dbPath));
                silo.Services.AddSingleton(settings);
                silo.Services.AddSingleton<ICloudScript, AddScorePvPScript>();
                silo.Services.AddSingleton<CloudScriptRegistry>();
            })
            .Build();
        try
        {
            await host.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        var connection = new ServiceConnection(host, hostsSilo: true);
        foreach (var (id, name) in DisguisedOpponentAccounts.Ids.Zip(DisguisedOpponentAccounts.Names))
            await connection.Client.GetGrain<IPlayerGrain>(id).EnsureCreated(name).ConfigureAwait(false);
        return connection;
    }

    public static async Task<ServiceConnection> ConnectAsync(ServiceHostOptions options, CancellationToken ct = default)
    {
        var host = new HostBuilder()
            .ConfigureLogging(l => l.SetMinimumLevel(LogLevel.Warning))
            .UseOrleansClient(client => client.UseLocalhostClustering(options.GatewayPort, options.ServiceId, options.ClusterId))
            .Build();
        try
        {
            await host.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return new ServiceConnection(host, hostsSilo: false);
    }

    private static async Task<bool> GatewayAnswers(int port, CancellationToken ct)
    {
        using var tcp = new TcpClient();
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromMilliseconds(500));
        try
        {
            await tcp.ConnectAsync(System.Net.IPAddress.Loopback, port, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception) when (!ct.IsCancellationRequested)
        {
            return false;
        }
    }
}
