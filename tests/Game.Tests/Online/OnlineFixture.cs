using System.Net;
using System.Net.Sockets;
using Ironvale.Server.Hosting;

namespace Ironvale.Game.Tests.Online;

/// <summary>
/// One in-process silo for all game tests that go online, on free ports of 127.0.0.1 with its own data folder.
/// It starts on the first <see cref="Grains"/> call, so tests that stay offline pay nothing.
/// </summary>
public sealed class OnlineFixture : IAsyncLifetime
{
    public const string Secret = "test-secret";

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ironvale-online-tests-" + Guid.NewGuid().ToString("N"));
    private ServiceConnection? _connection;

    public IGrainFactory Grains
    {
        get
        {
            _gate.Wait();
            try
            {
                _connection ??= ServiceHost.StartOrJoinAsync(_dir, new ServiceHostOptions
                {
                    SiloPort = FreePort(), GatewayPort = FreePort(), TitleSecretKey = Secret,
                }).GetAwaiter().GetResult();
                return _connection.Client;
            }
            finally { _gate.Release(); }
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        if (_connection != null) await _connection.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
