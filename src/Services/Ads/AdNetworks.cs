namespace Ironvale.Services.Ads;

/// <summary>
/// The run's stand-in advertising networks, one per name, made on first use. The game hands them its clock, its
/// random source and its screen, and updates them once per frame.
/// </summary>
public static class AdNetworks
{
    public const string Admob = "Admob";
    public const string IronSource = "IronSource";
    public const string Lumar = "Lumar";

    private static readonly Dictionary<string, SimulatedAdNetwork> Networks = new(StringComparer.Ordinal);
    // What UpdateAll walks: made again when a network is added, so a network made during an update is safe.
    private static SimulatedAdNetwork[] _updating = [];
    private static Func<double> _now = () => 0;
    private static Func<double> _random = () => 0.5;
    private static IAdScreen? _screen;

    public static IReadOnlyCollection<SimulatedAdNetwork> All => Networks.Values;

    /// <summary>The clock (seconds) the networks' delays run on, their random source ([0, 1]) and where they show.</summary>
    public static void Configure(Func<double> now, Func<double> random01, IAdScreen? screen)
    {
        _now = now;
        _random = random01;
        _screen = screen;
        foreach (var n in Networks.Values) n.Screen = screen;
    }

    public static SimulatedAdNetwork Get(string name)
    {
        if (!Networks.TryGetValue(name, out var network))
        {
            network = new SimulatedAdNetwork(ProfileOf(name), () => _now(), () => _random(), _screen);
            Networks[name] = network;
            _updating = Networks.Values.ToArray();
        }
        return network;
    }

    /// <summary>Each network's own timing: the one of the engine maker has no banners.</summary>
    public static AdNetworkProfile ProfileOf(string name) => name switch
    {
        Admob => new AdNetworkProfile { Name = name, MinLoadSeconds = 1.0, MaxLoadSeconds = 2.5, FailChance = 0.08, NoFillChance = 0.12 },
        IronSource => new AdNetworkProfile { Name = name, MinLoadSeconds = 1.5, MaxLoadSeconds = 3.5, FailChance = 0.1, NoFillChance = 0.1 },
        Lumar => new AdNetworkProfile { Name = name, HasBanners = false, MinLoadSeconds = 2.0, MaxLoadSeconds = 4.0, FailChance = 0.05, NoFillChance = 0.15, RewardedSeconds = 20 },
        _ => new AdNetworkProfile { Name = name },
    };

    public static void UpdateAll()
    {
        foreach (var n in _updating) n.Update();
    }

    internal static void ResetForTests()
    {
        Networks.Clear();
        _updating = [];
        _now = () => 0;
        _random = () => 0.5;
        _screen = null;
    }
}
