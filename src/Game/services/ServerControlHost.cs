using Ironvale.Engine;
using Ironvale.Services.Backend;
using Ironvale.Services.Social;

/// <summary>
/// The object that owns the run's one <see cref="ServerControl"/>: kept across scene loads, started before its first frame.
/// A second one made while the first lives destroys itself.
/// </summary>
public sealed class ServerControlHost : Component
{
    public const string ObjectName = "ServerControl";

    public ServerControl? Control { get; private set; }

    /// <summary>Makes the host in the current world; null when a <see cref="ServerControl"/> already lives.</summary>
    public static ServerControlHost? Create(BackendClient backend, ISocialClient social)
    {
        var obj = new SceneObject(ObjectName);
        var host = obj.AddComponent<ServerControlHost>();
        host.Control = new ServerControl(backend, social) { Host = host };
        if (!host.Control.Awake())
        {
            host.Control = null;
            SceneObject.Destroy(obj);
            return null;
        }
        SceneManager.DontDestroyOnLoad(obj);
        return host;
    }

    protected override void Start() => Control?.Start();
}
