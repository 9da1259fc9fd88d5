using Ironvale.Engine;
using Ironvale.Services;
using Ironvale.Services.Backend;
using Ironvale.Services.Realtime;

/// <summary>
/// The game's one realtime client (the multiplayer service as the online screens use it): made when the services
/// answer, its reports delivered on the main thread. A room's scene is followed only when it is one of this game's
/// scenes that a room may move to.
/// </summary>
public static class OnlineNetwork
{
    /// <summary>The custom type code of the player card.</summary>
    public const byte PlayerCardType = 65;
    /// <summary>The scenes a room's master may move the room to.</summary>
    public static readonly string[] RoomScenes = ["Multiplayer"];

    public static RealtimeClient? Client { get; private set; }

    public static bool IsConnected => Client?.IsConnected == true;
    public static bool InRoom => Client?.InRoom == true;
    public static bool IsMasterClient => Client?.IsMasterClient == true;
    public static RealtimePlayer? LocalPlayer => Client?.LocalPlayer;
    public static RealtimeRoom? CurrentRoom => Client?.CurrentRoom;

    /// <summary>The other player of a room of two, or none.</summary>
    public static RealtimePlayer? OtherPlayer =>
        CurrentRoom?.Players.Values.FirstOrDefault(p => !p.IsLocal);

    public static RealtimeClient Attach(BackendClient backend, ServiceCallbackQueue? queue = null)
    {
        var client = new RealtimeClient(backend, queue ?? ServiceCallbackQueue.Main)
        {
            Log = s => Debug.LogWarning("Realtime: " + s),
            LoadScene = FollowRoomScene,
            LoadedScene = () => World.Current.ActiveScene?.Name,
        };
        // The player card travels in every full push of the player's properties.
        client.RegisterType(typeof(OnlinePlayerInfor), PlayerCardType, Tuvo.ObjectToByteArray, Tuvo.ByteArrayToObject);
        Client = client;
        return client;
    }

    /// <summary>Registers the player card as its custom type.</summary>
    public static void RegisterPlayerCard(Func<object, byte[]> encode, Func<byte[], object?> decode) =>
        Client?.RegisterType(typeof(OnlinePlayerInfor), PlayerCardType, encode, decode);

    static bool FollowRoomScene(string scene)
    {
        if (!RoomScenes.Contains(scene) || !SceneManager.Registry.Has(scene)) return false;
        SceneManager.LoadSceneAsync(scene);
        return true;
    }

    /// <summary>Cuts the connection to the realtime services as a network failure would: the connection drops and
    /// every attempt fails until <paramref name="seconds"/> of real time have passed (tests, the developer key).</summary>
    public static void CutConnection(float seconds)
    {
        var client = Client;
        if (client == null) return;
        client.Offline = true;
        _ = client.DropConnection();
        Debug.Log("Realtime: connection cut for " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        Timers.After(seconds, () =>
        {
            client.Offline = false;
            Debug.Log("Realtime: the network is back");
        });
    }

    internal static void Use(RealtimeClient? client) => Client = client;

    internal static void ResetForTests() => Client = null;
}

/// <summary>Developer key: F9 cuts the connection to the realtime services for a set number of seconds.</summary>
public sealed class ConnectionCutKey : Component
{
    public float seconds = 4f;

    public static ConnectionCutKey Install(float seconds)
    {
        var o = new SceneObject(nameof(ConnectionCutKey));
        SceneManager.DontDestroyOnLoad(o);
        var key = o.AddComponent<ConnectionCutKey>();
        key.seconds = seconds;
        return key;
    }

    protected override void OnFrame()
    {
        if (World.Current.DeveloperMode && Input.GetKeyDown(Key.F9)) OnlineNetwork.CutConnection(seconds);
    }
}
